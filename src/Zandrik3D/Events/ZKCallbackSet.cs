namespace Zandrik3D;

/// <summary>
/// Lock-free helpers behind the ZKEvent family: the callback set is an immutable array that is swapped as a
/// whole with a compare-and-swap, so adds and removes are safe from any thread and a running set is never
/// changed under the caller's feet.
/// </summary>
internal static class ZKCallbackSet
{
    public static void Add<TDelegate>(ref TDelegate[] field, TDelegate? callback) where TDelegate : Delegate
    {
        if (callback == null) return;
        while (true)
        {
            var current = Volatile.Read(ref field);
            if (IndexOf(current, callback) >= 0) return;
            var next = new TDelegate[current.Length + 1];
            Array.Copy(current, next, current.Length);
            next[current.Length] = callback;
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current)) return;
        }
    }

    public static void Remove<TDelegate>(ref TDelegate[] field, TDelegate? callback) where TDelegate : Delegate
    {
        if (callback == null) return;
        while (true)
        {
            var current = Volatile.Read(ref field);
            if (current.Length == 0) return;
            int index = IndexOf(current, callback);
            if (index < 0) return;
            TDelegate[] next;
            if (current.Length == 1)
            {
                next = Array.Empty<TDelegate>();
            }
            else
            {
                next = new TDelegate[current.Length - 1];
                Array.Copy(current, 0, next, 0, index);
                Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            }
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current)) return;
        }
    }

    public static bool Contains<TDelegate>(TDelegate[] set, TDelegate? callback) where TDelegate : Delegate
        => callback != null && set.Length > 0 && IndexOf(set, callback) >= 0;

    // Delegate equality: same target object and same method, so a delegate made afresh matches the held one.
    private static int IndexOf<TDelegate>(TDelegate[] set, TDelegate callback) where TDelegate : Delegate
    {
        for (int i = 0; i < set.Length; i++)
        {
            if (set[i].Equals(callback)) return i;
        }
        return -1;
    }
}
