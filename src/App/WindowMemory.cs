using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.IO;
using Engine.Raylib;

namespace App;

/// <summary>
/// The window's size, place and full-screen state, kept in window.json in the data folder at quit and brought
/// back at the next start unless <c>--window</c> asks for a size. A damaged file is logged and forgotten.
/// </summary>
public sealed record WindowMemory(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinSize = 100, MaxSize = 16384;

    public static WindowMemory? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new JsonException("not an object");
            var m = new WindowMemory((int)o["x"]!, (int)o["y"]!, (int)o["width"]!, (int)o["height"]!, (bool)o["fullscreen"]!);
            if (m.Width is < MinSize or > MaxSize || m.Height is < MinSize or > MaxSize)
                throw new JsonException($"a size of {m.Width}x{m.Height}");
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException
                                      or FormatException or NullReferenceException or ArgumentException)
        {
            Log.Warning($"{FileName}: cannot be used ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    public void Save(string dataDir)
    {
        var o = new JsonObject
        {
            ["x"] = X,
            ["y"] = Y,
            ["width"] = Width,
            ["height"] = Height,
            ["fullscreen"] = Fullscreen,
        };
        try { SafeFile.WriteAllText(Path.Combine(dataDir, FileName), o.ToJsonString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName}: could not be saved ({e.Message})");
        }
    }

    /// <summary>What the window is now; in full screen, the window it goes back to (the one it had before, or
    /// the remembered one when it started in full screen).</summary>
    public static WindowMemory Of(RaylibPlatform w, WindowMemory? before)
    {
        bool full = w.IsFullscreen;
        if (full && w.WindowedBounds is { } b) return Make(b.Position, b.Size, true);
        if (full && before != null) return before with { Fullscreen = true };
        return Make(w.WindowPosition, w.WindowSize, full);
    }

    private static WindowMemory Make(System.Numerics.Vector2 p, System.Numerics.Vector2 s, bool full) =>
        new((int)p.X, (int)p.Y, Math.Clamp((int)s.X, MinSize, MaxSize), Math.Clamp((int)s.Y, MinSize, MaxSize), full);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}{(Fullscreen ? ", full screen" : "")}");
}
