using System.Globalization;
using System.Text;
using Bench;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The yardstick for the game's window frame: a plain Raylib-cs loop that draws a recorded frame's quads
// (same textures with the same filtering, same count, same sizes and colours) and nothing else, timed the way
// the frame bench times the game's frame step (buffer swap included).
//
// PlainQuads FILE [--frames N] [--warmup-seconds S]; FILE comes from the frame bench (--record).
// PlainQuads --empty WxH first|idle: the yardstick for start-up and for an idle window: opens the game's window
// (same flags, vsync, 60 Hz) and clears it; "first" prints "first frame presented" after the first swap and
// quits, "idle" clears at 60 Hz until it is stopped.
if (args.Length == 3 && args[0] == "--empty") return EmptyWindow.Run(args[1], args[2]);
string? file = null;
int frames = 600;
double warmup = 3;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup-seconds": warmup = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            if (args[i].StartsWith('-') || file != null) { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
            file = args[i];
            break;
    }
}
if (file == null) { Console.Error.WriteLine("usage: PlainQuads FILE [--frames N] [--warmup-seconds S]"); return 2; }

var rec = Recording.Read(file);
RL.SetTraceLogLevel(TraceLogLevel.Warning);
// the game's window flags, without vsync
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
RL.InitWindow(rec.Width, rec.Height, "plain quads");
if (!RL.IsWindowReady()) { Console.Error.WriteLine("error: cannot open a window"); return 1; }
RL.SetTargetFPS(0);
var textures = new Texture2D[rec.Textures.Length];
unsafe
{
    for (int t = 0; t < textures.Length; t++)
    {
        var (w, h, mip, rgba) = rec.Textures[t];
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            textures[t] = RL.LoadTextureFromImage(img);
        }
        if (mip)
        {
            RL.GenTextureMipmaps(ref textures[t]);
            RL.SetTextureFilter(textures[t], TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(textures[t], TextureFilter.Bilinear);
        RL.SetTextureWrap(textures[t], TextureWrap.Clamp);
    }
}

var quads = rec.Quads;
var clear = rec.Clear;
var drawClock = new System.Diagnostics.Stopwatch();
var drawMs = new double[frames];
int measured = -1; // frame index while measuring, -1 during the warm-up
void Frame()
{
    drawClock.Restart();
    RL.BeginDrawing();
    RL.ClearBackground(clear);
    foreach (ref readonly var q in quads.AsSpan())
    {
        Rlgl.SetTexture(textures[q.Texture].Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
        Rlgl.TexCoord2f(q.V0.Z, q.V0.W); Rlgl.Vertex2f(q.V0.X, q.V0.Y);
        Rlgl.TexCoord2f(q.V1.Z, q.V1.W); Rlgl.Vertex2f(q.V1.X, q.V1.Y);
        Rlgl.TexCoord2f(q.V2.Z, q.V2.W); Rlgl.Vertex2f(q.V2.X, q.V2.Y);
        Rlgl.TexCoord2f(q.V3.Z, q.V3.W); Rlgl.Vertex2f(q.V3.X, q.V3.Y);
        Rlgl.End();
    }
    Rlgl.SetTexture(0);
    // what the game's "update+draw" covers: everything before the buffer swap
    if (measured >= 0) drawMs[measured++] = drawClock.Elapsed.TotalMilliseconds;
    RL.EndDrawing();
}

Action frame = Frame;
FrameStats.WarmUp(warmup, frame);
var stats = new FrameStats(frames);
stats.Begin();
measured = 0;
while (!stats.Full) stats.Measure(frame);
stats.End();
foreach (var t in textures) RL.UnloadTexture(t);
RL.CloseWindow();
Array.Sort(drawMs);
double drawMedian = drawMs[frames / 2];

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"plain raylib: {rec.Quads.Length} quads on {rec.Textures.Length} textures, {rec.Width}x{rec.Height}, {frames} frames: " +
    $"frame {stats.WallMedian:F3} ms median (p99 {stats.WallP99:F3}), main thread CPU {stats.ThreadMedian:F3} ms, process CPU {stats.ProcessPerFrame:F3} ms/frame; draw before the swap {drawMedian:F3} ms"));
Console.WriteLine(FrameStats.ResultLine("plain", ("wall", stats.WallMedian), ("p99", stats.WallP99), ("thread", stats.ThreadMedian),
    ("process", stats.ProcessPerFrame), ("fps", stats.FramesPerSecond), ("work", drawMedian), ("quads", rec.Quads.Length), ("textures", rec.Textures.Length)));
return 0;

internal static class EmptyWindow
{
    public static int Run(string size, string mode)
    {
        var parts = size.Split('x');
        int w = int.Parse(parts[0], CultureInfo.InvariantCulture), h = int.Parse(parts[1], CultureInfo.InvariantCulture);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(w, h, "plain window");
        if (!RL.IsWindowReady()) { Console.Error.WriteLine("error: cannot open a window"); return 1; }
        RL.SetTargetFPS(60);
        var clear = new Color(18, 18, 24, 255);
        bool first = true;
        do
        {
            RL.BeginDrawing();
            RL.ClearBackground(clear);
            RL.EndDrawing();
            if (first) Console.Error.WriteLine("first frame presented");
            first = false;
            if (mode == "first") break;
        } while (!RL.WindowShouldClose());
        RL.CloseWindow();
        return 0;
    }
}

internal readonly record struct Quad(int Texture, System.Numerics.Vector4 V0, System.Numerics.Vector4 V1,
    System.Numerics.Vector4 V2, System.Numerics.Vector4 V3, Color Color);

/// <summary>A frame recorded by the game's window backend (layout described there: QuadRecording).</summary>
internal sealed record Recording(int Width, int Height, Color Clear, (int W, int H, bool Mip, byte[] Rgba)[] Textures, Quad[] Quads)
{
    public static Recording Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path), Encoding.ASCII);
        if (Encoding.ASCII.GetString(r.ReadBytes(6)) != "QUADS1") throw new InvalidDataException($"{path}: not a quad recording");
        int w = r.ReadInt32(), h = r.ReadInt32();
        var c = r.ReadBytes(4);
        var textures = new (int, int, bool, byte[])[r.ReadInt32()];
        for (int i = 0; i < textures.Length; i++)
        {
            int tw = r.ReadInt32(), th = r.ReadInt32();
            bool mip = r.ReadByte() != 0;
            textures[i] = (tw, th, mip, r.ReadBytes(tw * th * 4));
        }
        var quads = new Quad[r.ReadInt32()];
        for (int i = 0; i < quads.Length; i++)
        {
            int t = r.ReadInt32();
            var v = new System.Numerics.Vector4[4];
            for (int k = 0; k < 4; k++) v[k] = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var qc = r.ReadBytes(4);
            quads[i] = new Quad(t, v[0], v[1], v[2], v[3], new Color(qc[0], qc[1], qc[2], qc[3]));
        }
        return new Recording(w, h, new Color(c[0], c[1], c[2], c[3]), textures, quads);
    }
}
