using Engine;

namespace Game.Shell;

/// <summary>
/// Base of a process-wide instance made on first use. Creation takes a class-wide lock so two threads asking
/// at once still share one instance.
/// </summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly WorldLocal<T?> InstanceW = new();
    private static ref T? _instance => ref InstanceW.Ref;
    private static readonly object _lock = new();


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
