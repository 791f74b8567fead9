namespace Engine;

/// <summary>
/// Static face of the current <see cref="PrefStore"/>, so game code reads like a static preference API.
/// The application sets <see cref="Current"/> at start-up; using the facade before that is a wiring bug and throws.
/// </summary>
public static class Prefs
{
    private static readonly WorldLocal<PrefStore?> CurrentW = new();
    private static ref PrefStore? _current => ref CurrentW.Ref;

    public static PrefStore? Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }

    private static PrefStore Store =>
        Volatile.Read(ref _current) ?? throw new InvalidOperationException("Prefs.Current is not set: create a PrefStore at start-up first");

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetText(string key, ReadOnlySpan<char> value) => Store.SetText(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
