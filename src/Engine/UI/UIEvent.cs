namespace Engine.UI;

/// <summary>
/// Listeners run in the order they were added. The list is copied when it changes, never when it is invoked,
/// so invoking allocates nothing and a listener may add or remove listeners while it runs.
/// </summary>
public sealed class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int Count => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.With(_listeners, listener);
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action listener) => _listeners = ListenerArrays.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>An event with one argument (a toggle's state, a scroll position).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int Count => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.With(_listeners, listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners = ListenerArrays.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

internal static class ListenerArrays
{
    public static T[] With<T>(T[] list, T item)
    {
        var copy = new T[list.Length + 1];
        Array.Copy(list, copy, list.Length);
        copy[^1] = item;
        return copy;
    }

    public static T[] Without<T>(T[] list, T item) where T : Delegate
    {
        int keep = 0;
        for (int i = 0; i < list.Length; i++) if (!list[i].Equals(item)) keep++;
        if (keep == list.Length) return list;
        if (keep == 0) return Array.Empty<T>();
        var copy = new T[keep];
        for (int i = 0, j = 0; i < list.Length; i++) if (!list[i].Equals(item)) copy[j++] = list[i];
        return copy;
    }
}
