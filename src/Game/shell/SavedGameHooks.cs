using System.Reflection;
using Engine;

namespace Game.Shell;

/// <summary>
/// The board's saved-game entry points, <c>Core.LoadGameData()</c> and <c>Core.InitAndCheck()</c>, found by
/// name so the view manager resumes a saved game as soon as the board provides them. Until then a saved game
/// is not resumed and the board starts fresh.
/// </summary>
internal static class SavedGameHooks
{
    private static bool _looked;
    private static Action? _load;
    private static Action? _check;

    static SavedGameHooks() => ProcessReset.Register(static () => _looked = false);

    public static bool Available
    {
        get
        {
            Resolve();
            return _load != null && _check != null;
        }
    }

    public static void LoadGameData() => Run(_load, "Core.LoadGameData");

    public static void InitAndCheck() => Run(_check, "Core.InitAndCheck");

    /// <summary>Uses the given entry points instead of looking for the board's (tests).</summary>
    internal static void Use(Action load, Action check)
    {
        _looked = true;
        _load = load;
        _check = check;
    }

    private static void Run(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    private static void Resolve()
    {
        if (_looked) return;
        _looked = true;
        _load = _check = null;
        Type? core = null;
        foreach (var t in typeof(SavedGameHooks).Assembly.GetTypes())
            if (t.Name == "Core" && t.IsClass) { core = t; break; }
        _load = Find(core, "LoadGameData");
        _check = Find(core, "InitAndCheck");
        if (_load == null || _check == null) Log.Info("UIMgr: the board has no saved-game resume yet; a saved game is not restored");
    }

    private static Action? Find(Type? type, string name)
    {
        var m = type?.GetMethod(name, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        return m == null ? null : (Action)Delegate.CreateDelegate(typeof(Action), m);
    }
}
