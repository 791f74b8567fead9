using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace App;

/// <summary>
/// Compiles the code of play (the puzzle, the board's view and its effects, tweens, the stores) on a background
/// thread once the first screen is up, so the first drop, wipe, deal and save of a session do not wait for the compiler.
/// Besides compiling it reads the statistics store ahead (the read its first use would make in the first wipe's
/// frame) and runs a few helpers on throwaway values; nothing of the game's state, stores, analytics or random
/// streams is changed, so a seeded game replays exactly as without it. A precompiled (ReadyToRun) build has
/// little left to compile here.
/// </summary>
public static class PlayWarmUp
{
    // What play runs through, by namespace: the rules, the board's view with its effects, the views it opens and
    // their templates, the stores, sound, the engine's scene, UI, tweens, files and logging, and the framework's
    // events and values (not the advertising, the automation or the bridges to the services).
    private static readonly string[] Namespaces =
    [
        "Game.Puzzle", "Game.Flow", "Game.Data", "Game.Shell", "GlobalSpace", "Engine", "Engine.Tweening",
    ];

    private static Task<int>? _running;

    // A six-line wipe fades 48 blocks (the 9 where a row crosses a column twice) in one sequence with a callback
    // for each; room for two such waves at once, as when drops follow each other quickly.
    private const int WipeFades = 2 * 48, WipeSequences = 4, WipeSequenceItems = 2 * 48 + 16;

    /// <summary>
    /// Fills the tween pools with what a big wipe takes, on the main thread once the first screen is up, so the
    /// session's first wipe makes no objects in its frame. Pooled tweens play as new ones: nothing that plays changes.
    /// </summary>
    public static void FillPools() => Engine.Tweening.TweenManager.Default.Prefill(WipeFades, WipeSequences, WipeSequenceItems);

    /// <summary>
    /// Starts the compiling once the first screen a player can touch is up: the start-up keeps every core it
    /// can use, and the compiling (a few hundred milliseconds on a core of its own) is done long before a finger
    /// can have dragged a chip onto the board.
    /// </summary>
    public static void AfterFirstScreen(Runtime rt)
    {
        Action? check = null;
        check = () =>
        {
            if (Game.Shell.StartupTimer.FirstScreenMs < 0) return;
            rt.FrameEnded -= check;
            Start();
            FillPools();
        };
        rt.FrameEnded += check;
    }

    /// <summary>The compiling, started once (later calls return the same task); its result is the methods compiled.</summary>
    public static Task<int> Start()
    {
        return _running ??= Task.Factory.StartNew(static () =>
        {
            var watch = Stopwatch.StartNew();
            // the store the first wipe counts its lines in, read here rather than in that frame
            Game.Data.GameStatistics.Preload();
            int done = RunWipeMarks() + Compile(typeof(Game.Puzzle.Core).Assembly) + Compile(typeof(Runtime).Assembly) +
                       Compile(typeof(Zandrik3D.ZKEvent).Assembly) + CompileFrameworkHelpers();
            Log.Info($"play warm-up: {done} methods compiled in {watch.ElapsedMilliseconds} ms");
            return done;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // The first wipe's search for full lines, run on marks of its own: its dictionaries and their enumerators
    // run here first. The marks belong to no game.
    private static int RunWipeMarks()
    {
        var marks = new Game.Puzzle.WipeMarkHelper();
        for (int i = 0; i < 8; i++)
        {
            marks.AppendWipeX(i, i);
            marks.AppendWipeY(i, 7 - i);
        }
        foreach (var (_, steps) in marks.wipeX) _ = steps[0];
        foreach (var (_, steps) in marks.wipeY) _ = steps[0];
        _ = marks.wipeX.ContainsKey(3) && marks.wipeY.ContainsKey(3) && marks.LineCount > 0;
        marks.Clear();
        return 1;
    }

    // Framework generics over value types that the first big wipe reaches and preparing alone does not make
    // ready: a sequence's timeline (a list of a private struct), the shake's empty offsets (a static constructor),
    // the frame loop's sleep flags growing. They are run once on throwaway values, which compiles what they call.
    private static int CompileFrameworkHelpers()
    {
        int done = 0;
        var item = typeof(Engine.Tweening.Sequence).GetNestedType("Item", BindingFlags.NonPublic);
        if (item != null && Activator.CreateInstance(typeof(List<>).MakeGenericType(item)) is System.Collections.IList timeline)
        {
            var blank = Activator.CreateInstance(item);
            timeline.Add(blank);
            timeline.Insert(0, blank);
            _ = timeline[1];
            timeline.Clear();
            done += 3;
        }
        _ = Array.Empty<System.Numerics.Vector3>();
        var flags = new bool[1];
        Array.Resize(ref flags, 2);
        return done + 2;
    }

    // The value types that play's generic code (tweens of numbers, positions and colours; the board's cells)
    // is instantiated over; shared code for reference types comes from one instantiation over object.
    private static readonly Type[] ValueKinds =
    [
        typeof(float), typeof(int), typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(Engine.Color),
    ];

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                     BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Compiles every method with a body of the assembly's types in <see cref="Namespaces"/>, generic ones over
    /// <see cref="ValueKinds"/> and object, and the common operations of the collections of value types those
    /// types hold; the count.
    /// </summary>
    public static int Compile(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        int done = 0;
        var held = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type == null || type.IsInterface || !InScope(type.Namespace)) continue;
            if (!type.IsGenericTypeDefinition)
            {
                done += CompileType(type);
                foreach (var f in type.GetFields(All)) CollectHeld(f.FieldType, held);
                continue;
            }
            foreach (var closed in Instantiations(type)) done += CompileType(closed);
        }
        foreach (var type in held) done += CompileType(type, CollectionOperations);
        return done;
    }

    // What play does with the collections it holds, and the helpers those calls grow or search through. The
    // rest of a collection's surface (sorting, searching, copying, conversions; some eighty methods a type) is
    // left to its first call: compiled for each held collection it was half of the warm-up's methods, and
    // play's first wipe, drop and save reach almost none of it.
    private static readonly HashSet<string> CollectionOperations = new(StringComparer.Ordinal)
    {
        "get_Count", "get_Item", "set_Item", "get_Capacity", "set_Capacity", "EnsureCapacity",
        "Add", "AddWithResize", "AddRange", "Grow", "GrowForInsertion", "GetNewCapacity", "Insert",
        "Remove", "RemoveAt", "RemoveAll", "Clear", "Contains", "IndexOf", "ToArray", "GetEnumerator",
        "TryAdd", "TryInsert", "TryGetValue", "ContainsKey", "FindValue", "GetBucket", "Resize", "Initialize",
        "AddIfNotPresent", "FindItemIndex", "Enqueue", "Dequeue", "TryDequeue", "Peek", "SetCapacity", "MoveNext",
    };

    private static int CompileType(Type type, HashSet<string>? only = null)
    {
        int done = 0;
        foreach (var m in type.GetMethods(All))
        {
            if (only != null && !only.Contains(m.Name)) continue;
            if (!m.IsGenericMethodDefinition) { done += Prepare(m); continue; }
            foreach (var args in MethodInstantiations(m))
            {
                MethodInfo closed;
                try { closed = m.MakeGenericMethod(args); }
                catch (ArgumentException) { continue; } // a constraint the candidate does not meet
                done += Prepare(closed);
            }
        }
        foreach (var c in type.GetConstructors(All)) done += Prepare(c);
        return done;
    }

    // A collection of value types a play type keeps (List<Vector2Int>, Dictionary<int, bool>): its code is not shared.
    private static void CollectHeld(Type t, HashSet<Type> held)
    {
        if (!t.IsGenericType || t.ContainsGenericParameters || t.Namespace != "System.Collections.Generic") return;
        foreach (var a in t.GetGenericArguments())
            if (a.IsValueType) { held.Add(t); return; }
    }

    private static IEnumerable<Type> Instantiations(Type definition)
    {
        int n = definition.GetGenericArguments().Length;
        foreach (var kind in n == 1 ? ValueKinds.Append(typeof(object)) : [typeof(object)])
        {
            Type closed;
            try { closed = definition.MakeGenericType(Enumerable.Repeat(kind, n).ToArray()); }
            catch (ArgumentException) { continue; }
            yield return closed;
        }
    }

    private static IEnumerable<Type[]> MethodInstantiations(MethodInfo m)
    {
        var parameters = m.GetGenericArguments();
        // a parameter bound to a class (T : Tween) gets that class: reference types share one compiled body
        var bound = new Type[parameters.Length];
        bool anyFree = false;
        for (int i = 0; i < parameters.Length; i++)
        {
            var cls = parameters[i].GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            bound[i] = cls ?? typeof(object);
            anyFree |= cls == null;
        }
        yield return bound;
        if (!anyFree || parameters.Length != 1) yield break;
        foreach (var kind in ValueKinds) yield return [kind];
    }

    private static bool InScope(string? ns) => ns != null && Array.IndexOf(Namespaces, ns) >= 0;

    private static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) return 0;
        if (m.DeclaringType is { IsGenericType: true } declaring)
        {
            // methods of a closed generic type need its instantiation
            var instantiation = declaring.GetGenericArguments().Concat(m.IsGenericMethod ? m.GetGenericArguments() : [])
                .Select(static t => t.TypeHandle).ToArray();
            return Prepare(m, instantiation);
        }
        if (m.IsGenericMethod) return Prepare(m, m.GetGenericArguments().Select(static t => t.TypeHandle).ToArray());
        return Prepare(m, null);
    }

    private static int Prepare(MethodBase m, RuntimeTypeHandle[]? instantiation)
    {
        var impl = m.GetMethodImplementationFlags();
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 ||
            (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            if (instantiation == null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or
                                       MissingMethodException or InvalidOperationException or NotSupportedException)
        {
            return 0; // a method the runtime will not compile ahead is compiled at its first call, as before
        }
    }
}
