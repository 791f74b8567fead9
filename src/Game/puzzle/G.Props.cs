namespace GlobalSpace;

/// <summary>A prop as the player sees it: localisation keys of its name and description, its icon, its price in gold.</summary>
public sealed record StrItemInfo(string sTitle, string sDes, string sIcon, int costCoin);

// The props' descriptions, shown by the shade overlay and the props offer.
public static partial class G
{
    public static readonly IReadOnlyDictionary<int, StrItemInfo> ITEM_DIC = new Dictionary<int, StrItemInfo>
    {
        [IID_ROTATION] = new("^spin", "^spin_des", "icon_props_001", 200),
        [IID_SMALL_BOMB] = new("^small_bomb", "^small_bomb_des", "icon_props_002", 200),
        [IID_BIG_BOMB] = new("^big_bomb", "^big_bomb_des", "icon_props_003", 200),
    };
}
