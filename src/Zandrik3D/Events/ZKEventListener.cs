/*
 * Keeps two independent callback sets for one event name, one without arguments and one taking a
 * parameter; a run reaches only the set that matches its overload. Each set is created by its
 * first add and released when its last callback goes.
 */
namespace Zandrik3D;

/// <summary>The callbacks registered under one event name of <see cref="ZKEventCenter"/>.</summary>
public class ZKEventListener
{
    private ZKEvent? _event;
    private ZKEvent<object?>? _eventWithParam;

    public bool IsEmpty => (_event == null || _event.IsEmpty) && (_eventWithParam == null || _eventWithParam.IsEmpty);

    public void Add(Action? action)
    {
        if (action == null) return;
        (_event ??= new ZKEvent()).AddListener(action);
    }

    public void Add(Action<object?>? action)
    {
        if (action == null) return;
        (_eventWithParam ??= new ZKEvent<object?>()).AddListener(action);
    }

    public void Remove(Action? action)
    {
        if (action == null || _event == null) return;
        _event.RemoveListener(action);
        // A callback may remove itself during a run: the running ZKEvent iterates over the array
        // it has already read.
        if (_event.IsEmpty) _event = null;
    }

    public void Remove(Action<object?>? action)
    {
        if (action == null || _eventWithParam == null) return;
        _eventWithParam.RemoveListener(action);
        if (_eventWithParam.IsEmpty) _eventWithParam = null;
    }

    public void Run() => _event?.Run();

    public void Run(object? param) => _eventWithParam?.Run(param);
}
