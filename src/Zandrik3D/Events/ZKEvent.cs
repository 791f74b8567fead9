namespace Zandrik3D;

/// <summary>A set of callbacks without arguments, without duplicates, run in the order they were added.</summary>
public class ZKEvent
{
    private Action[] _action = Array.Empty<Action>();

    public bool IsEmpty => Volatile.Read(ref _action).Length == 0;

    public void AddListener(Action? action) => ZKCallbackSet.Add(ref _action, action);

    public void RemoveListener(Action? action) => ZKCallbackSet.Remove(ref _action, action);

    public bool Contains(Action? handler) => ZKCallbackSet.Contains(Volatile.Read(ref _action), handler);

    /// <summary>Calls the set that was current when the run began; changes made meanwhile apply to the next run.</summary>
    public void Run()
    {
        var set = Volatile.Read(ref _action);
        for (int i = 0; i < set.Length; i++) set[i]();
    }
}

/// <summary>A set of one-argument callbacks without duplicates, run in the order they were added.</summary>
public class ZKEvent<T>
{
    private Action<T>[] _action = Array.Empty<Action<T>>();

    public bool IsEmpty => Volatile.Read(ref _action).Length == 0;

    public void AddListener(Action<T>? action) => ZKCallbackSet.Add(ref _action, action);

    public void RemoveListener(Action<T>? action) => ZKCallbackSet.Remove(ref _action, action);

    public bool Contains(Action<T>? handler) => ZKCallbackSet.Contains(Volatile.Read(ref _action), handler);

    public void Run(T param)
    {
        var set = Volatile.Read(ref _action);
        for (int i = 0; i < set.Length; i++) set[i](param);
    }
}

/// <summary>A set of two-argument callbacks without duplicates, run in the order they were added.</summary>
public class ZKEvent<T1, T2>
{
    private Action<T1, T2>[] _action = Array.Empty<Action<T1, T2>>();

    public bool IsEmpty => Volatile.Read(ref _action).Length == 0;

    public void AddListener(Action<T1, T2>? action) => ZKCallbackSet.Add(ref _action, action);

    public void RemoveListener(Action<T1, T2>? action) => ZKCallbackSet.Remove(ref _action, action);

    public bool Contains(Action<T1, T2>? handler) => ZKCallbackSet.Contains(Volatile.Read(ref _action), handler);

    public void Run(T1 param1, T2 param2)
    {
        var set = Volatile.Read(ref _action);
        for (int i = 0; i < set.Length; i++) set[i](param1, param2);
    }
}
