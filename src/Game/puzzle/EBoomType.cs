using GlobalSpace;

namespace Game.Puzzle;

/// <summary>The two bombs, by their item ids.</summary>
public enum EBoomType
{
    SMALL_BOMB = G.IID_SMALL_BOMB,
    BIG_BOMB = G.IID_BIG_BOMB,
}

/// <summary>A board cell of a blast area.</summary>
public readonly record struct CellPos(int x, int y);
