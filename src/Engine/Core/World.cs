using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One game's state: its frame loop and every store, table, registry and singleton the engine, the framework
/// library, the services and the game keep. The application builds one; each test builds its own, so a new world
/// is a clean slate and worlds on different threads share nothing but what is truly process-wide.
/// </summary>
/// <remarks>
/// "Current" is per thread: the thread that begins a world works in it, and worker threads are handed theirs
/// explicitly (<see cref="Enter"/>, <see cref="Bind"/>) by whoever starts them; tasks started inside
/// <see cref="Enter"/> carry it into their continuations. A thread that was handed none (a thread-pool callback
/// nobody wrapped) works in the world begun last. While the process has only one world (the application), that
/// one is read from a plain static, and each local keeps the cell it found there, so a read is a compare with
/// one static and a load; with more (tests), the frame path reads one thread-local, and the flowing async-local is
/// read only on threads that have no world of their own.
/// </remarks>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? t_current;
    // Set by a reset: this thread gets a new world of its own when it next asks for one.
    [ThreadStatic] private static bool t_pending;
    // Flows into tasks and their continuations started inside Enter or Begin (async work on pool threads).
    private static readonly AsyncLocal<World?> a_flow = new();
    private static volatile World? s_latest;
    // While the process has made one world (the application), every thread works in it and the frame path reads
    // it from a plain static; the second world, a reset or the end of that one switch to the per-thread look-up.
    private static World? s_single;
    private static volatile bool s_many;
    private static int s_made;
    // The only world's store and its frame loop's (its idle one while no loop runs); null once there are more.
    // A local remembers the cell it found in them, so while they stand a read is a compare and a load.
    internal static LocalSlots? s_singleSlots;
    internal static LocalSlots? s_singleLoop;
    private static readonly Lock s_singleGate = new();

    private readonly Lock _gate = new();
    internal readonly LocalSlots Slots = new(holdsInline: true);
    // What the frame-loop services hold while no frame loop runs (before the first one, after one ended).
    internal readonly LocalSlots IdleLoop = new(holdsInline: false);
    private Action? _disposing;
    private bool _disposed;
    private volatile bool _ended;

    private World()
    {
        lock (s_singleGate)
        {
            if (++s_made == 1)
            {
                s_single = this;
                s_singleSlots = Slots;
                s_singleLoop = IdleLoop;
            }
            else ManyWorlds();
        }
    }

    // Under s_singleGate.
    private static void ManyWorlds()
    {
        s_many = true;
        s_singleSlots = null;
        s_singleLoop = null;
    }

    /// <summary>The calling thread's world (the world begun last when this thread was handed none).</summary>
    public static World Current =>
        !s_many && s_single is { } only ? only : t_current is { _ended: false } own ? own : CurrentOfUnboundThread();

    /// <summary>True once the world is disposed and what let go of its state has run.</summary>
    public bool IsEnded => _ended;

    private static World CurrentOfUnboundThread()
    {
        // A thread can still name a world that was ended on another thread (a test's clean-up runs wherever its
        // runner continues); an ended world is never worked in again.
        if (a_flow.Value is { _ended: false } flowing) return flowing;
        if (t_pending) return Begin();
        if (s_latest is { _ended: false } latest) return latest;
        // Every world has ended (the process is closing): keep answering with the one this thread knew.
        return t_current ?? s_latest ?? BeginFirst();
    }

    /// <summary>This thread's own world, or null when it works in the one begun last.</summary>
    public static World? OfThisThread => t_current;

    /// <summary>The frame loop of this world, if one was created.</summary>
    public Runtime? Runtime
    {
        get => _runtime;
        internal set
        {
            lock (s_singleGate)
            {
                _runtime = value;
                if (!s_many && ReferenceEquals(s_single, this)) s_singleLoop = value?.Locals ?? IdleLoop;
            }
        }
    }
    private Runtime? _runtime;

    /// <summary>Raised once when the world is disposed (threads and loops it owns stop here).</summary>
    public event Action? Disposing
    {
        add { lock (_gate) _disposing += value; }
        remove { lock (_gate) _disposing -= value; }
    }

    /// <summary>
    /// Makes a new, empty world current on this thread (and for threads handed none); the previous one of this
    /// thread is disposed.
    /// </summary>
    public static World Begin()
    {
        t_current?.Dispose();
        t_pending = false;
        var w = new World();
        t_current = w;
        a_flow.Value = w;
        s_latest = w;
        return w;
    }

    /// <summary>
    /// Disposes this thread's world and lets the thread go: the next thing it asks for, outside any
    /// <see cref="Enter"/>, is served from a new world of its own. A thread of the pool that ran a test keeps no
    /// finished world that would shadow the world a later task on it should work in.
    /// </summary>
    public static void EndThisThread()
    {
        lock (s_singleGate) ManyWorlds();
        t_current?.Dispose();
        t_current = null;
        t_pending = true;
    }

    private static World BeginFirst()
    {
        var w = new World();
        Interlocked.CompareExchange(ref s_latest, w, null);
        return s_latest!;
    }

    /// <summary>
    /// Makes this world current on the calling thread until the scope is disposed; tasks started inside the scope
    /// (and their continuations) work in it too.
    /// </summary>
    public Scope Enter()
    {
        var previous = t_current;
        var flowing = a_flow.Value;
        t_current = this;
        if (!ReferenceEquals(flowing, this)) a_flow.Value = this;
        return new Scope(previous, flowing);
    }

    /// <summary>Wraps <paramref name="action"/> so that it runs in this world on whatever thread calls it.</summary>
    public Action Bind(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return () =>
        {
            using var _ = Enter();
            action();
        };
    }

    /// <summary>Restores the thread's previous world.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        private readonly World? _flowing;

        internal Scope(World? previous, World? flowing)
        {
            _previous = previous;
            _flowing = flowing;
        }

        public void Dispose()
        {
            t_current = _previous;
            if (!ReferenceEquals(a_flow.Value, _flowing)) a_flow.Value = _flowing;
        }
    }

    public void Dispose()
    {
        Action? disposing;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (ReferenceEquals(s_single, this)) lock (s_singleGate) ManyWorlds();
            disposing = _disposing;
            _disposing = null;
        }
        // Whoever disposes it, what lets go of this world's state runs inside it.
        using (Enter())
        {
            try { Runtime?.Dispose(); }
            catch (Exception e) { Log.Exception(e, "world: frame loop"); }
            if (disposing != null)
            {
                foreach (var d in disposing.GetInvocationList())
                {
                    try { ((Action)d)(); }
                    catch (Exception e) { Log.Exception(e, "world: disposing"); }
                }
            }
        }
        _ended = true;
        // The disposing thread no longer works in it.
        if (ReferenceEquals(t_current, this)) t_current = null;
        if (ReferenceEquals(a_flow.Value, this)) a_flow.Value = null;
    }
}

/// <summary>
/// A value that each <see cref="World"/> holds for itself: a static holder of state declares one and reads it
/// through the current world, so a new world starts from <paramref name="initial"/> again.
/// </summary>
public sealed class WorldLocal<T> : LocalCell<T>
{
    internal readonly int Slot;
    private readonly Func<T>? _initial;
    // The cell found in the only world's store (see World.s_singleSlots), when it is not this local itself.
    private LocalCell<T> _single;

    public WorldLocal(Func<T>? initial = null)
    {
        Slot = LocalSlots.NewSlot();
        _initial = initial;
        _single = this;
    }

    /// <summary>The current world's value.</summary>
    public T Value
    {
        get => Cell.Held;
        set => Cell.Held = value;
    }

    /// <summary>The current world's value by reference (for compare-exchange, compound assignment).</summary>
    public ref T Ref => ref Cell.Held;

    private LocalCell<T> Cell
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The first world to use a local keeps its value in the local itself: one object, one line.
            var only = World.s_singleSlots;
            if (ReferenceEquals(Volatile.Read(ref Owner), only)) return this;
            var c = _single;
            return ReferenceEquals(Volatile.Read(ref c.Owner), only) ? c : Find();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LocalCell<T> Find()
    {
        var slots = World.Current.Slots;
        var c = slots.CellOf(Slot, _initial, this);
        if (ReferenceEquals(slots, World.s_singleSlots)) _single = c;
        return c;
    }

    /// <summary>The value <paramref name="world"/> holds.</summary>
    public ref T In(World world) => ref world.Slots.CellOf(Slot, _initial, this).Held;
}

/// <summary>
/// A value that each frame loop (<see cref="Runtime"/>) holds for itself: the frame-loop services keep their
/// state here, so a new loop starts from <paramref name="initial"/> again. With no loop running, the value is the
/// current world's idle one.
/// </summary>
public sealed class RuntimeLocal<T> : LocalCell<T>
{
    internal readonly int Slot;
    private readonly Func<T>? _initial;
    // The cell found in the only world's current loop (see World.s_singleLoop), when it is not this local itself.
    private LocalCell<T> _single;

    public RuntimeLocal(Func<T>? initial = null)
    {
        Slot = LocalSlots.NewSlot();
        _initial = initial;
        _single = this;
    }

    /// <summary>The current frame loop's value.</summary>
    public T Value
    {
        get => Cell.Held;
        set => Cell.Held = value;
    }

    /// <summary>The current frame loop's value by reference.</summary>
    public ref T Ref => ref Cell.Held;

    private LocalCell<T> Cell
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The first frame loop to use a local keeps its value in the local itself: one object, one line.
            var only = World.s_singleLoop;
            if (ReferenceEquals(Volatile.Read(ref Owner), only)) return this;
            var c = _single;
            return ReferenceEquals(Volatile.Read(ref c.Owner), only) ? c : Find();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LocalCell<T> Find()
    {
        var store = Store;
        var c = store.CellOf(Slot, _initial, this);
        if (ReferenceEquals(store, World.s_singleLoop)) _single = c;
        return c;
    }

    /// <summary>The value <paramref name="runtime"/> holds.</summary>
    public ref T In(Runtime runtime) => ref runtime.Locals.CellOf(Slot, _initial, this).Held;

    private static LocalSlots Store
    {
        get
        {
            var w = World.Current;
            return w.Runtime?.Locals ?? w.IdleLoop;
        }
    }
}

/// <summary>
/// One value of a local in one store (a world's or a frame loop's). A local is itself the cell of the first store
/// that holds it inline; every other store gets a cell of its own.
/// </summary>
public abstract class LocalCell<T>
{
    // The store the value belongs to, written once after the value (never a real store until then, never null,
    // so an unclaimed cell matches no store and no missing one).
    internal LocalSlots Owner = LocalSlots.Nobody;
    internal T Held = default!;
    private int _claimed;

    private protected LocalCell() { }

    internal bool TryClaim() => Interlocked.CompareExchange(ref _claimed, 1, 0) == 0;
}

internal sealed class SlotCell<T> : LocalCell<T>
{
    public SlotCell(LocalSlots owner, T value)
    {
        Held = value;
        Owner = owner;
    }
}

/// <summary>
/// The values a world or a frame loop holds, one slot per declared local. Read from any thread; a slot is made on
/// first use under a lock and then read without one.
/// </summary>
internal sealed class LocalSlots(bool holdsInline)
{
    /// <summary>The owner of a cell no store holds yet.</summary>
    internal static readonly LocalSlots Nobody = new(false);

    private static int s_count;
    private readonly Lock _gate = new();
    // Room for the locals declared so far and as many again: a local first declared while this store is in use
    // (a type first touched later, on any thread) then fits without growing the store inside a frame.
    private volatile object?[] _slots = new object?[Math.Max(1024, 2 * Volatile.Read(ref s_count))];

    internal static int NewSlot() => Interlocked.Increment(ref s_count) - 1;

    public LocalCell<T> CellOf<T>(int slot, Func<T>? initial, LocalCell<T> local)
    {
        var slots = _slots;
        // A slot belongs to one declared local, so what it holds is always a cell of that local's type.
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } o) return Unsafe.As<LocalCell<T>>(o);
        return Make(slot, initial, local);
    }

    private LocalCell<T> Make<T>(int slot, Func<T>? initial, LocalCell<T> local)
    {
        // Outside the lock: an initialiser may read other locals of this store.
        var value = initial == null ? default! : initial();
        lock (_gate)
        {
            var slots = _slots;
            if ((uint)slot < (uint)slots.Length && slots[slot] is LocalCell<T> c) return c;
            if (slot >= slots.Length) Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
            LocalCell<T> made;
            if (holdsInline && local.TryClaim())
            {
                made = local;
                made.Held = value;
                Volatile.Write(ref made.Owner, this);
            }
            else made = new SlotCell<T>(this, value);
            slots[slot] = made;
            _slots = slots;
            return made;
        }
    }
}
