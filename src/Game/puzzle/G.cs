namespace GlobalSpace;

/// <summary>
/// Game-wide constants shared by several subsystems. Partial so each subsystem can keep its own tables
/// (shape rates, wipe scores, chip scales, item descriptions) in a file beside its code.
/// </summary>
public static partial class G
{
    public const string GAMENAME = "block";

    /// <summary>1 once the player has answered the rating prompt; read and written directly, never cached.</summary>
    public const string PRIASE_TAG = "block:priase_tag";

    /// <summary>Free-gold videos watched, as kept by older versions; only the data takeover reads it.</summary>
    public const string GOLD_WATCH_NUM_KEY = "block:gold_watchnum";

    public const int ID_GOLD = 1;
    public const int IID_ROTATION = 10001;
    public const int IID_SMALL_BOMB = 10002;
    public const int IID_BIG_BOMB = 10003;

    /// <summary>Item id to icon sprite. Its keys are also the item counters loaded at start.</summary>
    public static readonly IReadOnlyDictionary<int, string> ITEM_ICONS = new Dictionary<int, string>
    {
        [ID_GOLD] = "icon_props_004",
        [IID_ROTATION] = "icon_props_001",
        [IID_SMALL_BOMB] = "icon_props_002",
        [IID_BIG_BOMB] = "icon_props_003",
    };

    /// <summary>The item ids of <see cref="ITEM_ICONS"/> in a fixed order, for loops that must not allocate.</summary>
    public static readonly int[] ITEM_IDS = [ID_GOLD, IID_ROTATION, IID_SMALL_BOMB, IID_BIG_BOMB];

    // Advertising.
    public const int AD_REWARD_GOLD = 200;
    public const int AD_OVERDUE_TIME = 3000;
    public const int AD_INTERSITITIAL_CD = 60;
    public const int AD_LOAD_TIMEOUT = 30;

    /// <summary>An item id and a count: the unit of every prize, price and item-change announcement.</summary>
    public readonly record struct AwardConf(int ItemId, int ItemNum)
    {
        public override string ToString() => ItemId + "x" + ItemNum;
    }
}
