using Engine;

namespace Game.Shell;

/// <summary>
/// The back-key chain: listeners in order of precedence, the most recently added first. The first listener
/// that handles the key ends the dispatch.
/// </summary>
public sealed class ReturnEvent : Singleton<ReturnEvent>
{
    private readonly List<IReturnEvent> _list = new();
    // A listener may add or remove listeners while the key is handled; dispatch walks a copy.
    private IReturnEvent[] _dispatch = new IReturnEvent[8];

    public int Count => _list.Count;

    public bool HasListen(IReturnEvent listener)
    {
        for (int i = 0; i < _list.Count; i++)
            if (ReferenceEquals(_list[i], listener)) return true;
        return false;
    }

    public void AddListener(IReturnEvent listener)
    {
        if (listener == null || HasListen(listener)) return;
        _list.Insert(0, listener);
    }

    public void RemoveListener(IReturnEvent listener)
    {
        for (int i = 0; i < _list.Count; i++)
        {
            if (!ReferenceEquals(_list[i], listener)) continue;
            _list.RemoveAt(i);
            return;
        }
    }

    public void DispatchClick()
    {
        int n = _list.Count;
        if (n == 0) return;
        if (_dispatch.Length < n) _dispatch = new IReturnEvent[Math.Max(n, _dispatch.Length * 2)];
        var snapshot = _dispatch;
        _list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snapshot[i];
                // Removed by an earlier listener during this dispatch: it no longer gets the key.
                if (i > 0 && !HasListen(l)) continue;
                bool handled;
                try { handled = l.OnRetrunClick(); }
                catch (Exception e)
                {
                    Log.Exception(e, $"back key listener {l.GetType().Name}");
                    handled = true;
                }
                if (handled) return;
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
        }
    }
}
