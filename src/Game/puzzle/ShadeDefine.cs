namespace Game.Puzzle;

/// <summary>What the shade overlay is shown for; the prop kinds are their item ids.</summary>
public enum eShadeEnum
{
    Set = 1,
    Spin = 10001,
    SmallBomb = 10002,
    BigBomb = 10003,
}

/// <summary>The objects raised above the shade overlay for each kind, in drawing order, as paths under the UI canvas.</summary>
public static class ShadeDefine
{
    public static readonly IReadOnlyDictionary<eShadeEnum, string[]> popObjPath = new Dictionary<eShadeEnum, string[]>
    {
        [eShadeEnum.Spin] = ["Game/GameRect", "Game/BottomPanel/Reset", "Game/ChipPanel"],
        [eShadeEnum.SmallBomb] = ["Game/GameRect", "Game/BottomPanel/SmallBoom", "Game/BombShadePanel"],
        [eShadeEnum.BigBomb] = ["Game/GameRect", "Game/BottomPanel/BigBoom", "Game/BombShadePanel"],
        [eShadeEnum.Set] = ["Game/BottomPanel/Setting"],
    };
}
