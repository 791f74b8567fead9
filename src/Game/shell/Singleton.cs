using Engine;

namespace Game.Shell;

/// <summary>
/// Base of a process-wide instance made on first use. Creation takes a class-wide lock so two threads asking
/// at once still share one instance.
/// </summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    static Singleton() => ProcessReset.Register(ForgetInstance);

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public virtual void Free()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    private static void ForgetInstance()
    {
        lock (_lock) _instance = null;
    }
}
