using Engine;

namespace Game.Progression;

/// <summary>
/// The day's clock on the hidden timer object: announces a new local day in the first frame after midnight
/// and runs callbacks filed for a given second, at most one second's worth per frame.
/// </summary>
public sealed class TimerScript : Component
{
    /// <summary>Unix seconds of the next local midnight; 0 until the first frame.</summary>
    public long _tomorrow;
    public readonly List<Action> OnNewDay = new();
    public readonly SortedList<long, List<Action>> sortDic = new();

    // Callbacks may add or remove listeners while they run: they run from a copy.
    private Action[] _running = new Action[8];

    protected override void Update()
    {
        long now = TimeUtil.Now;
        if (_tomorrow == 0) _tomorrow = TimeUtil.Tomorrow;
        else if (now > _tomorrow)
        {
            _tomorrow = TimeUtil.Tomorrow;
            Log.Info("TimerScript: a new day");
            RunAll(OnNewDay);
        }
        if (sortDic.Count > 0 && sortDic.Keys[0] < now)
        {
            var list = sortDic.Values[0];
            sortDic.RemoveAt(0);
            RunAll(list);
        }
    }

    private void RunAll(List<Action> list)
    {
        int n = list.Count;
        if (n == 0) return;
        if (_running.Length < n) _running = new Action[Math.Max(n, _running.Length * 2)];
        list.CopyTo(_running);
        for (int i = 0; i < n; i++)
        {
            var a = _running[i];
            _running[i] = null!;
            try { a(); }
            catch (Exception e) { Log.Exception(e, "TimerScript callback"); }
        }
    }
}
