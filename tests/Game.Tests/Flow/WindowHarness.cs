using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content;
using Game.Content.Views;
using Game.Flow;
using Game.Progression;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>
/// Small scenes drawn in a real window and saved as a screenshot: run as
/// <c>dotnet Game.Tests.dll --window-scene NAME OUT.png</c>. Windows are opened in a child process because
/// raylib window creation inside a test worker has been seen to hang.
/// </summary>
public static class WindowHarness
{
    public const int WIDTH = 540, HEIGHT = 960;
    public const int FRAMES = 40;
    /// <summary>The light background every scene draws first, so the dark layer's effect is easy to measure.</summary>
    public static readonly Color BACKGROUND = new(0.9f, 0.9f, 0.9f, 1);

    /// <summary>Badges: grey below the first threshold, reached with glow, in a break-through, with a number.</summary>
    public static readonly (int Score, Vector2 At)[] Badges =
    [
        (50, new Vector2(-250, 500)),
        (600, new Vector2(250, 500)),
        (1500, new Vector2(-250, -200)),
        (2500, new Vector2(250, -200)),
    ];

    public static readonly Vector2 CircleTarget = new(-200, 300);
    public const float CircleRadius = 180;
    public static readonly Vector2 RectTarget = new(150, -450);
    public static readonly Vector2 RectSize = new(420, 220);

    /// <summary>The window scenes, or else the test runner the assembly normally starts with.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "--window-scene") return RunTests(args);
        string scene = args[1], output = args[2];
        var config = Path.Combine(Path.GetTempPath(), "flow-window-" + Environment.ProcessId);
        Directory.CreateDirectory(config);
        try
        {
            File.WriteAllText(Path.Combine(config, GradeConf.FILE_NAME), FlowFixture.GRADES);
            JsonHelper.ConfigDirectory = config;
            GradeConf.Load();
            using var rt = Runtime.Create(new Engine.Raylib.RaylibPlatform(WIDTH, HEIGHT, "flow harness", vsync: false, audio: false));
            ContentLoader.Load();
            AchieveRankViewTemplate.Register();
            GuidePanelTemplate.Register();
            if (!Build(scene)) return 2;
            for (int i = 0; i < FRAMES; i++) rt.Step();
            // The finger's drag loops in real time and ends on the hole: under load the shot could catch it
            // anywhere on its way. It is set back to where its drag starts, so every run shows the same picture.
            if (_dragFinger is { } f)
            {
                Engine.Tweening.TweenManager.Default.Kill(f.Node);
                f.Node.WorldPosition = DragStart;
                rt.Step();
            }
            return rt.Platform.SaveScreenshot(output) ? 0 : 3;
        }
        finally
        {
            try { Directory.Delete(config, recursive: true); } catch (IOException) { }
        }
    }

    private static int RunTests(string[] args) => Xunit.Runner.InProc.SystemConsole.ConsoleRunner.Run(args).GetAwaiter().GetResult();

    private static readonly Vector2 DragStart = new(0, -700);
    private static GuidanceFinger? _dragFinger;

    private static bool Build(string scene)
    {
        var canvas = new Node("Canvas").Stretch();
        canvas.AddComponent(new Image { Color = BACKGROUND });
        switch (scene)
        {
            case "badges":
                foreach (var (score, at) in Badges)
                {
                    var badge = Templates.Instantiate(AchieveRankPool.TEMPLATE_NAME, canvas)!;
                    badge.LocalPosition = new Vector3(at, 0);
                    badge.LocalScale = new Vector3(1.4f, 1.4f, 1);
                    var view = badge.GetComponent<AchieveRankView>()!;
                    view.Init();
                    if (score == 1500) view.SetAchieveBreak(score);
                    else if (score == 600) view.SetAchieveByRank(score);
                    else view.SetWaitNoLight(score);
                }
                return true;
            case "circle":
            case "rect":
            case "rect-closed":
            case "both":
                Blocks(canvas);
                var target = new Node("Target", canvas) { LocalPosition = new Vector3(scene == "circle" ? CircleTarget : RectTarget, 0) };
                target.Size = scene == "circle" ? new Vector2(100, 100) : RectSize;
                var panel = Templates.Instantiate(GuidePanelTemplate.NAME, canvas)!;
                var circle = panel.Find("CircleMask")!.GetComponent<CircleGuidanceController>()!;
                var rect = panel.Find("RectMask")!.GetComponent<RectGuidanceController>()!;
                var finger = panel.Find("FingerImage")!.GetComponent<GuidanceFinger>()!;
                if (scene == "circle")
                {
                    circle.SetTarget(target);
                    circle.RefreshMask(CircleRadius);
                    finger.PlayDrag(DragStart, CircleTarget);
                    _dragFinger = finger;
                }
                else if (scene == "both")
                {
                    // as when a chip is to be dropped on a marked place: the chip and the place both uncovered
                    var place = new Node("Place", canvas) { LocalPosition = new Vector3(CircleTarget, 0), Size = new Vector2(100, 100) };
                    place.SetSiblingIndex(target.GetSiblingIndex());
                    circle.SetTarget(place);
                    circle.RefreshMask(CircleRadius);
                    rect.Node.SetActive(true);
                    rect.SetTarget(target);
                }
                else
                {
                    circle.Node.SetActive(false);
                    rect.Node.SetActive(true);
                    rect.SetTarget(target);
                    if (scene == "rect-closed") rect.CloseRectLight();
                    else finger.PlayPoint(RectTarget + new Vector2(0, RectSize.Y / 2 + 30));
                }
                return true;
            default:
                Console.Error.WriteLine($"unknown scene '{scene}'");
                return false;
        }
    }

    private const float BlockSize = 110;

    private static Vector2 BlockCentre(int x, int y) => new(-405 + x * 116, 700 - y * 130);

    // Coloured blocks under the dark layer, so a screenshot shows what the hole reveals.
    private static void Blocks(Node canvas)
    {
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 12; y++)
            {
                if ((x + y) % 3 != 0) continue;
                var n = new Node("b" + x + "_" + y, canvas) { Size = new Vector2(BlockSize, BlockSize), LocalPosition = new Vector3(BlockCentre(x, y), 0) };
                n.AddComponent(new Image(GameContent.Atlas?.GetSprite(((x + y) % 7 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))));
            }
    }

    /// <summary>Whether a canvas point shows the plain background in the mask scenes (no block within the margin).</summary>
    public static bool OnBackground(Vector2 p, float margin = 12)
    {
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 12; y++)
            {
                if ((x + y) % 3 != 0) continue;
                var d = Vector2.Abs(p - BlockCentre(x, y));
                if (d.X < BlockSize / 2 + margin && d.Y < BlockSize / 2 + margin) return false;
            }
        return true;
    }
}
