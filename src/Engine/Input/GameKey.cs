namespace Engine;

/// <summary>
/// The keys the game plays with besides the pointer and the back key. Each is one bit of
/// <see cref="RawInput.KeysPressed"/>; the names are the ones scripts use (<c>key left</c>).
/// </summary>
public enum GameKey
{
    Digit1,
    Digit2,
    Digit3,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Space,
    Escape,
    Tab,
    R,
}

public static class GameKeys
{
    /// <summary>Script names, in the order of <see cref="GameKey"/>.</summary>
    private static readonly string[] Names = ["1", "2", "3", "left", "right", "up", "down", "enter", "space", "escape", "tab", "r"];

    public static IReadOnlyList<string> ScriptNames => Names;

    public static uint Bit(GameKey key) => 1u << (int)key;

    /// <summary>The key of a script name (case-insensitive), or null.</summary>
    public static GameKey? FromName(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase)) return (GameKey)i;
        return null;
    }
}
