/*
 * Maps event names to their callbacks and runs them at once or after a delay. Adding a callback
 * creates the name's ZKEventListener when needed, and removing the last one drops the entry, so a
 * name is present only while it has callbacks. A post without delay runs the callbacks inside the
 * call. A delayed post goes through ZKThread and looks the name up only when it fires, so it
 * reaches whoever is registered then.
 */
using Engine;
namespace Zandrik3D;

/// <summary>A hub of events by name, used on the main thread.</summary>
public class ZKEventCenter
{
    private static readonly WorldLocal<ZKEventCenter?> InstanceW = new();
    private static ref ZKEventCenter? _instance => ref InstanceW.Ref;
    private readonly Dictionary<string, ZKEventListener> _listeners = new();

    public static ZKEventCenter Instance => _instance ??= new ZKEventCenter();

    public void AddListener(string? eventName, Action? action)
    {
        if (string.IsNullOrEmpty(eventName) || action == null) return;
        GetOrMakeListener(eventName).Add(action);
    }

    public void AddListener(string? eventName, Action<object?>? action)
    {
        if (string.IsNullOrEmpty(eventName) || action == null) return;
        GetOrMakeListener(eventName).Add(action);
    }

    public void RemoveListener(string? eventName, Action? action)
    {
        if (string.IsNullOrEmpty(eventName) || action == null) return;
        if (!_listeners.TryGetValue(eventName, out var listener)) return;
        listener.Remove(action);
        // HasListener tests only for the key, so an entry left behind empty would make it answer
        // true for a name without callbacks.
        if (listener.IsEmpty) _listeners.Remove(eventName);
    }

    public void RemoveListener(string? eventName, Action<object?>? action)
    {
        if (string.IsNullOrEmpty(eventName) || action == null) return;
        if (!_listeners.TryGetValue(eventName, out var listener)) return;
        listener.Remove(action);
        if (listener.IsEmpty) _listeners.Remove(eventName);
    }

    public void PostEvent(string eventName, float delay)
    {
        if (delay <= 0f || ZKMath.NearlyEqual(delay, 0f))
        {
            // Runs before PostEvent returns, so an exception from a callback reaches the poster;
            // on the delayed path ZKThread catches and logs it.
            DoCallEvent(eventName);
            return;
        }
        // The explicit type argument selects the one-argument DoCallEvent overload. Without a live
        // dispatcher the post is dropped.
        ZKThread.RunOnMainThread<string>(DoCallEvent, eventName, delay);
    }

    public void PostEvent(string eventName, object? param, float delay)
    {
        if (delay <= 0f || ZKMath.NearlyEqual(delay, 0f))
        {
            DoCallEvent(eventName, param);
            return;
        }
        ZKThread.RunOnMainThread(DoCallEventWithParam, (eventName, param), delay);
    }

    /// <summary>Runs the name's callbacks without arguments, and only those.</summary>
    public void DoCallEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (_listeners.TryGetValue(eventName, out var listener)) listener.Run();
    }

    /// <summary>Runs the name's one-argument callbacks with <paramref name="param"/>, and only those.</summary>
    public void DoCallEvent(string eventName, object? param)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (_listeners.TryGetValue(eventName, out var listener)) listener.Run(param);
    }

    /// <summary>True while the name has any callback.</summary>
    public bool HasListener(string eventName) => !string.IsNullOrEmpty(eventName) && _listeners.ContainsKey(eventName);

    /// <summary>
    /// The dispatcher hands over a single argument, so name and parameter travel as one tuple and
    /// are unpacked here.
    /// </summary>
    private void DoCallEventWithParam((string eventName, object? param) call) => DoCallEvent(call.eventName, call.param);

    /// <summary>
    /// Call this only when a callback is about to be added, since the new entry starts empty.
    /// </summary>
    private ZKEventListener GetOrMakeListener(string eventName)
    {
        if (!_listeners.TryGetValue(eventName, out var listener))
        {
            listener = new ZKEventListener();
            _listeners[eventName] = listener;
        }
        return listener;
    }
}
