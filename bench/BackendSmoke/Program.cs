/*
 * Runs a fixed scene in a real window for a set number of frames, then turns what was seen into
 * console lines and an exit code. Main parses the options, creates the platform and the runtime on
 * it, builds the scene and hooks FrameEnded before it calls Run. That handler does the counting,
 * the timing, the audio check and the first screenshot, and leaves its results in captured locals
 * that are read once Run has returned. Small components keep the scene moving from their Update
 * methods, while the texture pixels and the tones are computed in code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace BackendSmoke;

/// <summary>
/// Opens a real window with a fixed test scene (solid, textured, clipped, grey, rotated, mirrored, light and
/// hole materials), runs some frames, saves a screenshot and prints frame cost and managed allocation.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Parsing comes first, so a wrong option throws before a window is opened.
        var o = Options.Parse(args);
        using var platform = new RaylibPlatform(o.Width, o.Height, "Backend smoke", o.Vsync, o.Fps, o.Audio);
        var rt = Runtime.Create(platform);
        Time.TargetFrameRate = o.Fps; // the backend paces to the engine's rate from the first frame
        Scenes.Build(o.Quads, o.OneTexture, o.Churn);
        var audio = o.AudioCheck ? new AudioCheck(platform.Audio) : null;

        // The first 60 frames stay out of the figures: a run of 180 measures frames 61 to 180,
        // which is 120 frames.
        const int warmup = 60;
        int frame = 0;
        long bytes0 = 0, bytes1 = 0;
        double sumUpdate = 0, sumDraw = 0, maxUpdate = 0, maxDraw = 0;
        var wall = new Stopwatch();
        bool shotOk = false;
        string? pointerLine = null;
        int backPresses = 0, focusGains = 0;
        float wheel = 0;
        Input.BackKeyDispatcher = () => backPresses++;
        rt.FocusGained += () => focusGains++;
        rt.FrameEnded += () =>
        {
            frame++;
            audio?.Frame();
            wheel += Input.WheelDelta;
            // The baseline is taken at the end of frame 60, so the span up to the end of the last
            // frame covers exactly the frames that are summed below.
            if (frame == warmup)
            {
                // The counter belongs to the calling thread: allocations made on other threads do
                // not show up, and both readings have to come from the same thread.
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                wall.Restart();
            }
            else if (frame > warmup)
            {
                sumUpdate += rt.LastUpdateMs;
                sumDraw += rt.LastDrawMs;
                maxUpdate = Math.Max(maxUpdate, rt.LastUpdateMs);
                maxDraw = Math.Max(maxDraw, rt.LastDrawMs);
            }
            // The closing readings come before the pointer text and the screenshot, so the memory
            // and time those two cost stay out of the result.
            if (frame == o.Frames)
            {
                bytes1 = GC.GetAllocatedBytesForCurrentThread();
                wall.Stop();
                if (o.ReportPointer)
                    pointerLine = $"pointer canvas=({Input.PointerPosition.X:F1},{Input.PointerPosition.Y:F1}) down={Input.PointerDown} back={backPresses} focus={focusGains} wheel={wheel}";
                if (o.Screenshot != null) shotOk = platform.SaveScreenshot(o.Screenshot);
            }
        };
        rt.Run(o.Frames);

        // With 180 frames this is 120. A run no longer than the warm-up gives 1, and its timing
        // lines are then left out.
        int measured = Math.Max(1, o.Frames - warmup);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "window {0}x{1} px (ratio {2}), canvas {3}x{4}, device '{5}'",
            platform.WindowPixels.X, platform.WindowPixels.Y, platform.PixelRatio.X, rt.Mapper.CanvasSize.X, rt.Mapper.CanvasSize.Y, DeviceInfo.GraphicsDeviceName));
        Console.WriteLine(string.Format(inv, "quads {0}, runs {1}, dpi scale {2}", platform.LastQuadCount, platform.LastRunCount, Raylib_cs.Raylib.GetWindowScaleDPI()));
        if (o.Frames > warmup)
        {
            Console.WriteLine(string.Format(inv, "frames {0}: update {1:F3} ms (max {2:F3}), draw {3:F3} ms (max {4:F3}), wall {5:F3} ms/frame",
                measured, sumUpdate / measured, maxUpdate, sumDraw / measured, maxDraw, wall.Elapsed.TotalMilliseconds / measured));
            // The cast keeps the fraction: 300 bytes over 120 frames print as 2.5, where a
            // division of whole numbers would give 2.
            Console.WriteLine(string.Format(inv, "managed allocation {0:F1} bytes/frame ({1} bytes over {2} frames)",
                (bytes1 - bytes0) / (double)measured, bytes1 - bytes0, measured));
        }
        if (pointerLine != null) Console.WriteLine(pointerLine);
        // One failure is enough to make this 1, and no later success sets it back to 0.
        int rc = 0;
        if (o.Screenshot != null)
        {
            Console.WriteLine($"screenshot {(shotOk ? "saved" : "FAILED")}: {o.Screenshot}");
            if (!shotOk) rc = 1;
            // The second picture is taken only when --screenshot was given too, because this test
            // sits inside that branch.
            if (o.AfterShot != null)
            {
                // between frames: the backend draws the last list again
                bool again = platform.SaveScreenshot(o.AfterShot);
                Console.WriteLine($"screenshot after the loop {(again ? "saved" : "FAILED")}: {o.AfterShot}");
                if (!again) rc = 1;
            }
        }
        // Report prints its line as well as judging, so it is called even when a screenshot has
        // already failed.
        if (audio != null && !audio.Report()) rc = 1;
        // The runtime is disposed while the platform it was created on is still open; the using
        // declaration closes the platform on return.
        rt.Dispose();
        return rc;
    }
}

/// <summary>
/// Settings with defaults that suit a plain run; a field changes only when its switch is on the
/// command line.
/// </summary>
internal sealed class Options
{
    public int Width = RaylibPlatform.DefaultWidth;
    public int Height = RaylibPlatform.DefaultHeight;
    /// <summary>
    /// Counts the whole run, warm-up included.
    /// </summary>
    public int Frames = 180;
    public int Fps = 60;
    public bool Vsync = true;
    public bool Audio = true;
    public bool AudioCheck;
    public bool ReportPointer;
    public int Quads;
    public bool OneTexture;
    public bool Churn;
    public string? Screenshot;
    public string? AfterShot;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is not read again as an option: for "--frames
            // 300" at index 0 it steps to 1, and the loop goes on at 2. When the value is missing
            // the index has not moved, so the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": o.Frames = Int(); break;
                case "--fps": o.Fps = Int(); break;
                case "--width": o.Width = Int(); break;
                case "--height": o.Height = Int(); break;
                case "--quads": o.Quads = Int(); break;
                case "--one-texture": o.OneTexture = true; break;
                case "--churn": o.Churn = true; break;
                case "--novsync": o.Vsync = false; break;
                case "--nosound": o.Audio = false; break;
                case "--audio-check": o.AudioCheck = true; break;
                case "--report-pointer": o.ReportPointer = true; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--after-shot": o.AfterShot = Next(); break;
                // Names must match exactly, case included; a stray value ends up here too.
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}

/// <summary>A quad over the node's rectangle with the whole texture.</summary>
internal sealed class TestQuad : Graphic
{
    /// <summary>
    /// Quad replaces this only when it is given a texture, so the solid quads draw with
    /// Texture.White and get their look from Color.
    /// </summary>
    public Texture Texture = Texture.White;

    /// <summary>
    /// The alpha handed in scales the quad's own: a colour with alpha 0.85 under an alpha of 0.5 is
    /// drawn with 0.425.
    /// </summary>
    protected override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip) =>
        list.AddQuad(Texture, world, Node.LocalRect, new RectF(0, 0, 1, 1), Color.WithAlpha(Color.A * alpha), Material, clip);
}

internal sealed class Spin : Component
{
    public float DegreesPerSecond;
    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of the frame rate: 90 per second
    /// is 1.5 per frame at 60 frames a second.
    /// </summary>
    protected override void Update() => Node.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}

internal sealed class Sweep : Component
{
    /// <summary>
    /// Has to be the same object as the quad's Material, or the changes made here would not reach
    /// that quad. It is assigned after the component is added, hence the null test in Update.
    /// </summary>
    public Material? Light;
    protected override void Update()
    {
        if (Light == null) return;
        // Runs from 0 towards 1 in two seconds and then jumps back: at 3 s, 1.5 leaves 0.5.
        float t = (float)((Time.TimeSinceStart * 0.5) % 1.0);
        Light.SetFloat("_LightPos", t);
    }
}

internal sealed class Churn : Component
{
    protected override void Update()
    {
        // Stops at 50, ahead of the 60 warm-up frames, so neither the new textures nor the forced
        // collections weigh on the measured part.
        if (Time.FrameCount > 50) return;
        // Needs a TestQuad on the same node; Scenes.Build adds this component to a node that Quad
        // has already fitted with one.
        var q = Node.GetComponent<TestQuad>()!;
        q.Texture = Textures.Checker();
        // Replaced textures are only garbage until a collection finds them. Waiting for the
        // finalizers makes them run now, rather than at some later point in the run.
        if (Time.FrameCount % 10 == 0)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}

internal sealed class Drift : Component
{
    /// <summary>
    /// The centre of the movement. Update overwrites the node's position from it, so a position set
    /// elsewhere lasts only until the next update.
    /// </summary>
    public Vector2 Origin;
    public float Phase;
    protected override void Update()
    {
        // Phase shifts the clock of each quad so that they do not move in step. The factor 1.3
        // below gives x and y different periods, so the path is not a plain circle; each axis
        // stays within 20 units of Origin.
        float t = (float)Time.TimeSinceStart + Phase;
        Node.LocalPosition = new Vector3(Origin.X + MathF.Sin(t) * 20f, Origin.Y + MathF.Cos(t * 1.3f) * 20f, 0);
    }
}

internal static class Scenes
{
    /// <summary>
    /// Quads that overlap are created from the bottom up: the backdrop first, and each covered
    /// picture before its dark layer. Keep that order when adding to the scene.
    /// </summary>
    public static void Build(int extraQuads, bool oneTexture, bool churn)
    {
        var checker = Textures.Checker();
        var rainbow = Textures.Rainbow(mipmaps: false);
        var rainbowMip = Textures.Rainbow(mipmaps: true);

        var root = new Node("Canvas");
        root.Stretch();
        Quad(root, "Backdrop", Vector2.Zero, new Vector2(1080, 1920), Color.Hex("#1E2A44")).Node.Stretch();

        // orientation: red along the top edge, green along the bottom edge
        Quad(root, "TopBar", new Vector2(0, 900), new Vector2(1000, 60), Color.Red);
        Quad(root, "BottomBar", new Vector2(0, -900), new Vector2(1000, 60), Color.Green);

        // row 1: solid, textured (red corner top left, yellow top right), mirrored textured
        Quad(root, "Solid", new Vector2(-330, 650), new Vector2(260, 260), Color.Hex("#FF8C1A"));
        Quad(root, "Checker", new Vector2(0, 650), new Vector2(260, 260), Color.White, checker);
        var mirrored = Quad(root, "Mirrored", new Vector2(330, 650), new Vector2(260, 260), Color.White, checker);
        // The negative x scale swaps the marks of the checker: yellow should appear at the left
        // and red at the right.
        mirrored.Node.LocalScale = new Vector3(-1, 1, 1);

        // row 2: colour, then the same in the grey material; a mipmapped copy scaled down
        Quad(root, "Rainbow", new Vector2(-250, 330), new Vector2(440, 160), Color.White, rainbow);
        // Same texture, size and tint as the quad beside it, so the material is the only
        // difference to look for.
        var grey = Quad(root, "RainbowGrey", new Vector2(250, 330), new Vector2(440, 160), Color.White, rainbow);
        grey.Material = Material.Grey;
        Quad(root, "RainbowSmall", new Vector2(0, 200), new Vector2(220, 40), Color.White, rainbowMip);

        // row 3: a mask clipping a larger child, and a rotated quad
        var mask = new Node("Mask", root) { LocalPosition = new Vector3(-250, -50, 0), SizeDelta = new Vector2(300, 300) };
        mask.AddComponent<RectMask>();
        Quad(mask, "MaskFrame", Vector2.Zero, new Vector2(300, 300), Color.Hex("#333333"));
        // With centred rectangles the mask spans -150 to 150 and this child -80 to 320 on both
        // axes, so only the part from -80 to 150 should be visible.
        Quad(mask, "Clipped", new Vector2(120, 120), new Vector2(400, 400), Color.Hex("#40E0D0"), checker);
        var rotated = Quad(root, "Rotated", new Vector2(250, -50), new Vector2(240, 120), Color.Hex("#B04CFF"));
        rotated.Node.LocalRotation = 30;

        // row 4: the moving light, and a circular hole in a dark layer over a checker
        var light = new Material(Material.LightShader);
        light.SetFloat("_LightWidth", 0.3f);
        light.SetFloat("_LightStrength", 0.8f);
        var lit = Quad(root, "Lit", new Vector2(-250, -420), new Vector2(360, 200), Color.Hex("#2060D0"), rainbow);
        lit.Material = light;
        lit.Node.AddComponent<Sweep>().Light = light;
        Quad(root, "UnderCircle", new Vector2(250, -420), new Vector2(320, 320), Color.White, checker);
        var circle = new Material(Material.CircleHoleShader);
        // Repeats the position of the layer below, so moving the layer means changing both. A
        // radius of 90 leaves a dark rim inside the 320 wide square.
        circle.SetVector("_Center", new Vector4(250, -420, 0, 0));
        circle.SetFloat("_Radius", 90);
        circle.SetFloat("_Blur", 6);
        Quad(root, "CircleLayer", new Vector2(250, -420), new Vector2(320, 320), new Color(0, 0, 0, 0.85f)).Material = circle;

        // row 5: a rectangular hole in a dark strip over a coloured strip
        Quad(root, "UnderRect", new Vector2(0, -720), new Vector2(900, 180), Color.White, rainbow);
        var rect = new Material(Material.RectHoleShader);
        // Read as a corner and a size, this is centred on the strip: -150 + 150 = 0 and -770 + 50
        // = -720.
        rect.SetVector("_Rect", new Vector4(-150, -770, 300, 100));
        Quad(root, "RectLayer", new Vector2(0, -720), new Vector2(900, 180), new Color(0, 0, 0, 0.85f)).Material = rect;

        // a shader the backend does not know: drawn plainly, with one warning
        Quad(root, "Unknown", new Vector2(0, 480), new Vector2(120, 60), Color.Hex("#FFFFFF80")).Material = new Material("UI/NoSuchShader");

        // optional: a texture replaced every warm-up frame, so dropped GPU textures get unloaded
        if (churn) Quad(root, "Churn", new Vector2(440, 480), new Vector2(80, 80), Color.White).Node.AddComponent<Churn>();

        // optional load: small drifting quads on two textures (or one) and two materials
        for (int i = 0; i < extraQuads; i++)
        {
            // A grid of 24 columns and 40 rows, 42 apart. Quad 25 is in column 1, row 1, at (-438,
            // 818); quad 960 starts again at the first place, told apart only by its phase.
            var origin = new Vector2(-480 + (i % 24) * 42, 860 - (i / 24 % 40) * 42);
            // Every third quad takes the checker unless one texture is asked for. With the steps
            // of 7 for the material and 5 for the spin, the mix of the three repeats only after
            // 105 quads.
            var q = Quad(root, "Load", origin, new Vector2(36, 36), Color.White, i % 3 == 0 && !oneTexture ? checker : rainbow);
            if (i % 7 == 0) q.Material = Material.Grey;
            var d = q.Node.AddComponent<Drift>();
            // Without this the first update would pull the quad to the middle of the canvas.
            d.Origin = origin;
            d.Phase = i * 0.37f;
            if (i % 5 == 0) q.Node.AddComponent<Spin>().DegreesPerSecond = 90;
        }
    }

    private static TestQuad Quad(Node parent, string name, Vector2 pos, Vector2 size, Color color, Texture? tex = null)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(pos, 0), SizeDelta = size };
        var q = n.AddComponent<TestQuad>();
        q.Color = color;
        if (tex != null) q.Texture = tex;
        return q;
    }
}

internal static class Textures
{
    /// <summary>8 by 8 cells; the top-left quarter of the first row red, the top-right yellow (orientation marks).</summary>
    public static Texture Checker()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool on = ((x / 8) + (y / 8)) % 2 == 0;
            byte r = on ? (byte)240 : (byte)60, g = on ? (byte)240 : (byte)60, b = on ? (byte)240 : (byte)90;
            // The marks are 16 by 16 pixels, so each covers two by two cells. They sit in the
            // first rows of the array, which are the top of the picture.
            if (y < 16 && x < 16) { r = 230; g = 20; b = 20; }
            else if (y < 16 && x >= size - 16) { r = 250; g = 220; b = 0; }
            // Four bytes a pixel, row after row: pixel (1, 1) starts at (64 + 1) * 4 = 260.
            int i = (y * size + x) * 4;
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
        }
        // Each call returns a new object, which Churn depends on to have a texture to drop.
        return new Texture("checker", size, size, px) { KeepPixels = false };
    }

    /// <summary>A horizontal hue sweep, fading to transparent in its last eighth.</summary>
    public static Texture Rainbow(bool mipmaps)
    {
        const int w = 256, h = 64;
        var px = new byte[w * h * 4];
        for (int x = 0; x < w; x++)
        {
            // Runs from 0 to just under 6; the whole part picks one of six colour ramps and f is
            // the place within it. Column 64 gives 1.5, so ramp 1 with f 0.5: (0.5, 1, 0).
            float hue = x / (float)w * 6f;
            float f = hue - MathF.Floor(hue);
            (float r, float g, float b) = ((int)hue) switch
            {
                0 => (1f, f, 0f),
                1 => (1 - f, 1f, 0f),
                2 => (0f, 1f, f),
                3 => (0f, 1 - f, 1f),
                4 => (f, 0f, 1f),
                _ => (1f, 0f, 1 - f),
            };
            // Opaque up to column 223, then falling over 32 columns: column 240 gets 255 * 16 / 32
            // = 127 and the last one 7, so the edge is faint but not fully clear.
            byte a = x < w * 7 / 8 ? (byte)255 : (byte)(255 * (w - x) / (w / 8));
            for (int y = 0; y < h; y++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = a;
            }
        }
        return new Texture(mipmaps ? "rainbow-mip" : "rainbow", w, h, px, mipmaps);
    }
}

/// <summary>Plays a one-shot and a short non-looping tune, then a looping one, and checks the music state.</summary>
internal sealed class AudioCheck
{
    /// <summary>
    /// Used only to print IsReady; the sounds themselves are played through Engine.Audio.
    /// </summary>
    private readonly IAudioBackend _audio;
    private readonly AudioClip _beep = Tone("beep", 0.15f, 880);
    private readonly AudioClip _short = Tone("short", 0.5f, 440);
    private readonly AudioClip _loop = Tone("loop", 0.3f, 330);
    /// <summary>
    /// -1 means that the event has not happened yet; Frame picks its next step by testing these for
    /// 0 or more.
    /// </summary>
    private double _startShort = -1, _shortEnded = -1, _startLoop = -1;
    private bool _playingAtStart, _loopStillPlaying;
    private int _frame;

    public AudioCheck(IAudioBackend audio) => _audio = audio;

    private static AudioClip Tone(string name, float seconds, float hz)
    {
        const int rate = 44100;
        var s = new short[(int)(rate * seconds)];
        // A peak of 8000 is about a quarter of the 16-bit range. Half a second makes 22050
        // samples.
        for (int i = 0; i < s.Length; i++) s[i] = (short)(MathF.Sin(i * hz * 2 * MathF.PI / rate) * 8000);
        return new AudioClip(name, rate, 1, s);
    }

    /// <summary>
    /// Called once at the end of each frame and takes at most one step: start the short tune, see
    /// it end and start the loop, then look at the loop a second later. The run must last long
    /// enough for all three, roughly 1.6 s in real time, or Report fails.
    /// </summary>
    public void Frame()
    {
        _frame++;
        double now = Time.RealtimeSinceStartup;
        if (_frame == 5)
        {
            for (int i = 0; i < 6; i++) Engine.Audio.PlayOneShot(_beep, 0.5f); // more than the voices
            Engine.Audio.PlayMusic(_short, loop: false);
            _startShort = now;
            _playingAtStart = Engine.Audio.IsMusicPlaying;
        }
        else if (_startShort >= 0 && _shortEnded < 0 && !Engine.Audio.IsMusicPlaying)
        {
            // The end is noticed at a frame's end, so the length is only as fine as the frame
            // time. If the tune never started, this branch is reached on the next frame and
            // _playingAtStart makes the check fail.
            _shortEnded = now;
            Engine.Audio.PlayMusic(_loop, loop: true);
            _startLoop = now;
        }
        else if (_startLoop >= 0 && now - _startLoop > 1.0 && !_loopStillPlaying)
        {
            // Asked again each frame until it is true once. By then the 0.3 s clip must have
            // repeated, so a loop that played only once is caught.
            _loopStillPlaying = Engine.Audio.IsMusicPlaying;
        }
    }

    public bool Report()
    {
        // A null sound device may consume faster than real time, so only the order of events is checked.
        double len = _shortEnded >= 0 ? _shortEnded - _startShort : -1;
        // IsReady is printed but does not count towards the result.
        bool ok = _playingAtStart && len >= 0 && _loopStillPlaying;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "audio ready={0}: short tune played {1:F2} s (clip 0.50 s), loop still playing after 1 s: {2} -> {3}",
            _audio.IsReady, len, _loopStillPlaying, ok ? "ok" : "FAILED"));
        return ok;
    }
}
