using Engine;

namespace Game.Progression;

/// <summary>
/// The one day timer of the process: new-day listeners (in the order added) and callbacks delayed to a given
/// Unix second. Its object "#DelayTimer#" is made on first use and survives scene changes.
/// </summary>
public static class DelayTimer
{
    public const string NAME = "#DelayTimer#";

    private static readonly WorldLocal<TimerScript?> ScriptW = new();
    private static ref TimerScript? _script => ref ScriptW.Ref;
    private static readonly WorldLocal<bool> CreatedW = new();
    private static ref bool _created => ref CreatedW.Ref;


    /// <summary>The timer, made once per process; null once its object has been destroyed.</summary>
    public static TimerScript? Script
    {
        get
        {
            if (!_created)
            {
                _created = true;
                var go = new Node(NAME);
                Node.DontDestroyOnLoad(go);
                _script = go.AddComponent<TimerScript>();
            }
            return _script is { IsDestroyed: false } s ? s : null;
        }
    }

    public static void AddNewDayListener(Action callback)
    {
        var s = Script;
        if (s == null)
        {
            Log.Warning("DelayTimer: no timer object; the new-day listener is dropped");
            return;
        }
        if (!s.OnNewDay.Contains(callback)) s.OnNewDay.Add(callback);
    }

    public static void DeleteNewDayListener(Action callback) => Script?.OnNewDay.Remove(callback);

    /// <summary>
    /// Runs <paramref name="callback"/> at once (false) when <paramref name="nextTime"/> has passed, else files it
    /// under that second (true).
    /// </summary>
    public static bool Delay(long nextTime, Action callback)
    {
        if (nextTime < TimeUtil.Now)
        {
            callback();
            return false;
        }
        var s = Script;
        if (s == null)
        {
            Log.Warning("DelayTimer: no timer object; the delayed callback is dropped");
            return true;
        }
        if (!s.sortDic.TryGetValue(nextTime, out var list)) s.sortDic[nextTime] = list = new List<Action>();
        list.Add(callback);
        return true;
    }

    public static void Cancel(long nextTime, Action callback)
    {
        var s = Script;
        if (s == null || !s.sortDic.TryGetValue(nextTime, out var list)) return;
        list.Remove(callback);
        if (list.Count == 0) s.sortDic.Remove(nextTime);
    }
}
