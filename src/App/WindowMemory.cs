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
            var m = Parse(File.ReadAllBytes(path));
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

    // Read before the window opens, on the main thread: a forward-only reader, without the document model's
    // first-use cost (a twentieth of a second of type loading) in the way of the window.
    private static WindowMemory Parse(byte[] json)
    {
        var r = new Utf8JsonReader(json);
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
        int? x = null, y = null, width = null, height = null;
        bool? full = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString()!;
            if (!r.Read()) break;
            switch (name)
            {
                case "x": x = r.GetInt32(); break;
                case "y": y = r.GetInt32(); break;
                case "width": width = r.GetInt32(); break;
                case "height": height = r.GetInt32(); break;
                case "fullscreen": full = r.GetBoolean(); break;
                default: r.Skip(); break;
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("not a whole object");
        if (x == null || y == null || width == null || height == null || full == null) throw new JsonException("a value is missing");
        return new WindowMemory(x.Value, y.Value, width.Value, height.Value, full.Value);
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
