using Engine;
using Game.Flow;
using GlobalSpace;

namespace Game.Data;

/// <summary>
/// The plain integer values of the preference store: best score, grade key, tutorial step, item counters and a
/// cache of other ints. Every change is written to the store in the same call; item changes are announced on
/// <see cref="GameMsg"/> with the item id as message id.
/// </summary>
public sealed class LocalDB
{
    public delegate void Action();

    public delegate void HonorAction(int honorId);

    /// <summary>The first-open prompt has been accepted when this holds 1 (0 or absent: not yet).</summary>
    public const string FIRST_OPEN_KEY = "block:first";

    /// <summary>Tutorial step read for a player who never finished it; means step 1.</summary>
    private const int GUIDE_UNSET = 9999;

    private static readonly WorldLocal<LocalDB?> SelfW = new();
    public static ref LocalDB? self => ref SelfW.Ref;

    public readonly string bestScoreKey = "block:best";
    public readonly string itemPreKey = "block:item:";
    /// <summary>The tutorial step reached; 0 once it is over.</summary>
    public const string GUIDE_KEY = "block:guide";
    public readonly string guideKey = GUIDE_KEY;
    public readonly string loginCountKey = "block:login_count";
    public readonly string showPriaseCount = "block:show_praise_count";
    public readonly string sOldBestKey = "block:old_best_key";

    public int bestScore;
    private int _oldBestKey;
    public int guideId;

    public Dictionary<int, int> itemDic = new();
    public Dictionary<string, int> intDic = new(StringComparer.Ordinal);

    /// <summary>Raised after a new best score has been stored and its grade prizes credited.</summary>
    public event Action? BestScoreEvent;

    private static readonly WorldLocal<System.Action<int, int>?> GradePrizeHandlerW = new();
    /// <summary>
    /// Credits the grade prizes between two best scores (old, new); the settlement logic installs itself here.
    /// Runs before <see cref="BestScoreEvent"/>, so listeners see the prizes already counted.
    /// </summary>
    public static ref System.Action<int, int>? GradePrizeHandler => ref GradePrizeHandlerW.Ref;

    public int OldBestKey => _oldBestKey;

    /// <summary>The store; its creation also loads the setting, saved-game and honor stores, in that order.</summary>
    public static LocalDB instance()
    {
        if (self == null)
        {
            self = new LocalDB();
            SettingDB.Instance();
            GameDB.Instance();
            HonorDB.Instance();
        }
        return self;
    }


    internal static void ResetInstance() => self = null;

    /// <summary>
    /// Whether the stored tutorial step says the tutorial is over (it never comes back then), read from the
    /// preference store alone, without making the stores.
    /// </summary>
    public static bool IsGuideFinishedInStore() => Prefs.GetInt(GUIDE_KEY, GUIDE_UNSET) <= 0;

    private LocalDB()
    {
        Init();
    }

    public void Init()
    {
        bestScore = Prefs.GetInt(bestScoreKey, 0);
        _oldBestKey = Prefs.GetInt(sOldBestKey, 0);
        guideId = Prefs.GetInt(guideKey, GUIDE_UNSET);
        if (guideId == GUIDE_UNSET) guideId = 1;
        itemDic = new Dictionary<int, int>();
        intDic = new Dictionary<string, int>(StringComparer.Ordinal);
        InitItems();
    }

    public void InitItems()
    {
        foreach (var id in G.ITEM_IDS) itemDic[id] = Prefs.GetInt(GetItemKey(id), 0);
    }

    public string GetItemKey(int itemId) => itemPreKey + itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int GetBestScore() => bestScore;

    /// <summary>Stores a higher best score, credits the grades crossed, then raises <see cref="BestScoreEvent"/>.</summary>
    public void UpdateBestScore(int score)
    {
        if (score <= bestScore) return;
        int oldScore = bestScore;
        bestScore = score;
        Prefs.SetInt(bestScoreKey, score);
        GradePrizeHandler?.Invoke(oldScore, score);
        BestScoreEvent?.Invoke();
    }

    public void SaveOldBestKey(int nKey)
    {
        if (nKey < 0) return;
        _oldBestKey = nKey;
        Prefs.SetInt(sOldBestKey, nKey);
    }

    /// <summary>Marks the tutorial finished, for good.</summary>
    public void GuideEndSave()
    {
        guideId = 0;
        Prefs.SetInt(guideKey, 0);
    }

    public int GetItemCount(int itemId) => itemDic.TryGetValue(itemId, out var n) ? n : 0;

    /// <summary>Stores <paramref name="count"/> under the item's key (the in-memory count is not touched).</summary>
    public void UpdateItemCount(int itemId, int count) => Prefs.SetInt(GetItemKey(itemId), count);

    /// <summary>Adds items and posts (id, count) on the bus; false for a negative count.</summary>
    public bool AddItemCount(int itemId, int count)
    {
        if (count < 0) return false;
        // Saturate rather than wrap: a wrapped counter would turn a huge stock negative.
        int total = (int)Math.Min((long)GetItemCount(itemId) + count, int.MaxValue);
        itemDic[itemId] = total;
        UpdateItemCount(itemId, total);
        GameMsg.SendMessage(itemId, new G.AwardConf(itemId, count));
        return true;
    }

    /// <summary>Withdraws items and posts (id, −count) on the bus; false (nothing changes) when fewer are held.</summary>
    public bool DeleteItemCount(int itemId, int count)
    {
        // A negative withdrawal would be an addition that skips the checks of AddItemCount.
        if (count < 0) return false;
        int held = GetItemCount(itemId);
        if (held < count) return false;
        int total = held - count;
        itemDic[itemId] = total;
        UpdateItemCount(itemId, total);
        GameMsg.SendMessage(itemId, new G.AwardConf(itemId, -count));
        return true;
    }

    /// <summary>Tutorial practice items: counted in memory only and announced with the new total as a plain int.</summary>
    public bool GuideAddItemCount(int itemId, int count)
    {
        if (count < 0) return false;
        int total = (int)Math.Min((long)GetItemCount(itemId) + count, int.MaxValue);
        itemDic[itemId] = total;
        GameMsg.SendMessage(itemId, total);
        return true;
    }

    public bool CalculateItemCount(int itemId, int count) => count >= 0 && GetItemCount(itemId) >= count;

    /// <summary>The cached value; else the stored one; else <paramref name="defValue"/>, which is then stored too.</summary>
    public int GetInt(string key, int defValue)
    {
        if (intDic.TryGetValue(key, out var cached)) return cached;
        int value;
        if (Prefs.HasKey(key))
        {
            value = Prefs.GetInt(key, defValue);
        }
        else
        {
            value = defValue;
            Prefs.SetInt(key, defValue);
        }
        intDic[key] = value;
        return value;
    }

    public void SetInt(string key, int value)
    {
        intDic[key] = value;
        Prefs.SetInt(key, value);
    }

    public void AddLoginCount() => SetInt(loginCountKey, GetLoginCount() + 1);

    public int GetLoginCount() => GetInt(loginCountKey, 0);

    public int ShowPraiseCount() => GetInt(showPriaseCount, 0);

    public void SetShowPraise() => SetInt(showPriaseCount, 1);

    /// <summary>True until the first-open prompt has been accepted.</summary>
    public static bool IsFirstOpen() => Prefs.GetInt(FIRST_OPEN_KEY, 0) == 0;

    /// <summary>Records the acceptance of the first-open prompt; never reset.</summary>
    public static void AcceptFirstOpen() => Prefs.SetInt(FIRST_OPEN_KEY, 1);
}
