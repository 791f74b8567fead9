using System.Runtime.CompilerServices;
using System.Diagnostics;
using System.Numerics;
using SkiaSharp;

namespace Game.Tests.Flow;

/// <summary>A fact that is reported as skipped where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!CanOpenWindow()) Skip = "no display and no xvfb-run on this machine";
    }

    public static bool CanOpenWindow()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))) return true;
        return false;
    }
}

// Each scene is drawn by a child process; this class only reads the PNG it leaves.
[Collection(SeparateProcess.WindowScenes)]
public sealed class WindowTests
{
    private const float Scale = (float)WindowHarness.WIDTH / 1080f;

    // Background 0.9 under a layer of alpha 0.72 over near black: about 0.27.
    private const int Lit = 200, Dark = 95;

    private static (int Code, string Stderr, string Stdout) RunHarness(string scene, string shot)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -ac", "dotnet" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { typeof(WindowHarness).Assembly.Location, "--window-scene", scene, shot }) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window harness did not finish: " + se.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, se.Result, so.Result);
    }

    private static SKBitmap Shoot(string scene)
    {
        // one folder per test process: another run of this suite (a second checkout) may draw the same scenes
        var dir = Path.Combine(Path.GetTempPath(), "flow-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, scene + ".png");
        File.Delete(shot);
        // Under load the virtual display turns away a few percent of new connections, which raylib does not
        // survive; that says nothing about what is drawn, so such a run is repeated.
        for (int attempt = 1; ; attempt++)
        {
            var (code, stderr, stdout) = RunHarness(scene, shot);
            if (code == 0) break;
            // raylib writes its own log to standard output here, so the refusal may be in either stream
            if (attempt < 6 && (stderr + stdout).Contains("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
            {
                Thread.Sleep(300 * attempt); // the display is busy for a moment: give it time
                continue;
            }
            Assert.Fail($"harness exit {code}: {stderr}{stdout}");
        }
        var bmp = SKBitmap.Decode(shot);
        File.Delete(shot);
        try { Directory.Delete(dir); } catch (IOException) { } // the folder goes with the last shot in it
        Assert.NotNull(bmp);
        Assert.Equal((WindowHarness.WIDTH, WindowHarness.HEIGHT), (bmp.Width, bmp.Height));
        return bmp;
    }

    private static SKColor At(SKBitmap bmp, Vector2 canvas) =>
        bmp.GetPixel((int)(WindowHarness.WIDTH / 2f + canvas.X * Scale), (int)(WindowHarness.HEIGHT / 2f - canvas.Y * Scale));

    private static int Lum(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    /// <summary>Every background point of a grid over the canvas that <paramref name="where"/> selects.</summary>
    private static IEnumerable<Vector2> BackgroundPoints(Func<Vector2, bool> where)
    {
        for (float x = -530; x <= 530; x += 10)
            for (float y = -950; y <= 950; y += 10)
            {
                var p = new Vector2(x, y);
                if (where(p) && WindowHarness.OnBackground(p)) yield return p;
            }
    }

    private static void AssertAll(SKBitmap bmp, IEnumerable<Vector2> points, bool lit, string what)
    {
        int n = 0;
        foreach (var p in points)
        {
            int l = Lum(At(bmp, p));
            Assert.True(lit ? l >= Lit : l <= Dark, $"{what}: luminance {l} at canvas {p}");
            n++;
        }
        Assert.True(n > 20, $"{what}: only {n} points measured");
    }

    [WindowFact]
    public void Circle_mask_darkens_everything_but_its_round_hole()
    {
        using var bmp = Shoot("circle");
        var c = WindowHarness.CircleTarget;
        float r = WindowHarness.CircleRadius;
        AssertAll(bmp, BackgroundPoints(p => Vector2.Distance(p, c) < r - 8), lit: true, "inside the hole");
        // the right half, where the finger never goes
        AssertAll(bmp, BackgroundPoints(p => Vector2.Distance(p, c) > r + 8 && p.X > 100), lit: false, "outside the hole");
    }

    [WindowFact]
    public void Rect_mask_darkens_everything_but_its_target_and_closes_to_full_darkness()
    {
        var c = WindowHarness.RectTarget;
        var h = WindowHarness.RectSize / 2;
        bool Inside(Vector2 p, float m) => MathF.Abs(p.X - c.X) < h.X + m && MathF.Abs(p.Y - c.Y) < h.Y + m;

        using (var open = Shoot("rect"))
        {
            AssertAll(open, BackgroundPoints(p => Inside(p, -4)), lit: true, "inside the hole");
            // away from the pointing finger above the target
            AssertAll(open, BackgroundPoints(p => !Inside(p, 30) && (p.Y > 0 || p.Y < -620)), lit: false, "outside the hole");
        }
        using var closed = Shoot("rect-closed");
        AssertAll(closed, BackgroundPoints(p => Inside(p, -4)), lit: false, "closed hole");
    }

    [WindowFact]
    public void Both_masks_share_one_dark_layer_with_both_holes_open()
    {
        using var bmp = Shoot("both");
        var cc = WindowHarness.CircleTarget;
        float r = WindowHarness.CircleRadius;
        var rc = WindowHarness.RectTarget;
        var h = WindowHarness.RectSize / 2;
        bool InRect(Vector2 p, float m) => MathF.Abs(p.X - rc.X) < h.X + m && MathF.Abs(p.Y - rc.Y) < h.Y + m;
        AssertAll(bmp, BackgroundPoints(p => Vector2.Distance(p, cc) < r - 8), lit: true, "inside the circle");
        AssertAll(bmp, BackgroundPoints(p => InRect(p, -4)), lit: true, "inside the rectangle");
        AssertAll(bmp, BackgroundPoints(p => Vector2.Distance(p, cc) > r + 8 && !InRect(p, 8)), lit: false, "outside both");
    }

    [WindowFact]
    public void Badges_show_grey_below_the_first_threshold_and_in_colour_once_reached()
    {
        using var bmp = Shoot("badges");
        // The emblem's star sits a little above the badge's centre; sample the shield's body below it.
        static float Chroma(SKBitmap b, Vector2 at)
        {
            float max = 0;
            for (int dx = -20; dx <= 20; dx += 4)
            {
                var c = At(b, at + new Vector2(dx, -70));
                max = MathF.Max(max, Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)));
            }
            return max;
        }
        var grey = WindowHarness.Badges[0].At;
        var gold = WindowHarness.Badges[2].At;
        var legend = WindowHarness.Badges[3].At;
        Assert.True(Chroma(bmp, grey) < 12, $"unreached badge has colour {Chroma(bmp, grey)}");
        Assert.True(Chroma(bmp, gold) > 60, $"reached badge is grey {Chroma(bmp, gold)}");
        Assert.True(Chroma(bmp, legend) > 60, $"reached badge is grey {Chroma(bmp, legend)}");
    }
}
