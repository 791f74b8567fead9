using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

public sealed class HomeWindowTests
{
    private static (float X, float Y) At(JsonArray nodes, string path)
    {
        var n = nodes.First(n => (string?)n!["path"] == path)!;
        return ((float)n["x"]!, (float)n["y"]!);
    }

    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3f;

    [Fact]
    public void The_highlight_of_the_bottom_bar_follows_the_chosen_page_in_a_real_window()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir().TutorialDone();
        string home = dir.File("home.png"), shop = dir.File("shop.png"), dump = dir.File("dump.json");
        var script = dir.File("s.txt");
        File.WriteAllText(script, $"wait 1.2\nscreenshot {home}\ndump {dump}\ntapnode MainView/BottomPanel/ShopBtn\nwait 1.5\nscreenshot {shop}\n");
        var r = AppProcess.Run(new[] { "--verbose", "--frames", "900", "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        Assert.Contains("start-up to the home screen took", r.Stderr);

        var nodes = JsonNode.Parse(File.ReadAllText(dump))!["nodes"]!.AsArray();
        const float scale = 0.5f;
        var homeBtn = At(nodes, "Canvas/MainView/BottomPanel/HomeBtn");
        var shopBtn = At(nodes, "Canvas/MainView/BottomPanel/ShopBtn");
        var play = At(nodes, "Canvas/MainView/ViewParent/LoginView/StartBtnPanel/StartBtn");
        // beside the icon, inside the highlight of the chosen button (180 wide when not chosen, 380 when chosen)
        (int, int) Beside(float x, float y) => ((int)((x - 75) * scale), (int)(y * scale));

        using var a = SKBitmap.Decode(home);
        using var b = SKBitmap.Decode(shop);
        var homeLit = a.GetPixel(Beside(homeBtn.X, homeBtn.Y).Item1, Beside(homeBtn.X, homeBtn.Y).Item2);
        var shopDark = a.GetPixel(Beside(shopBtn.X, shopBtn.Y).Item1, Beside(shopBtn.X, shopBtn.Y).Item2);
        Assert.True(Brightness(homeLit) > Brightness(shopDark) + 40, $"home highlight {homeLit}, shop button {shopDark}");

        // the Play button is green on the home page
        var green = a.GetPixel((int)(play.X * scale), (int)(play.Y * scale) + 30);
        Assert.True(green.Green > green.Red + 40 && green.Green > green.Blue, $"play button pixel {green}");

        // after the slide the highlight sits under the shop button (now at x -170 from the middle) and the home page has gone
        var shopLit = b.GetPixel((int)((540 - 170 - 150) * scale), (int)(shopBtn.Y * scale));
        var homeNow = b.GetPixel((int)(play.X * scale), (int)(play.Y * scale) + 30);
        Assert.True(Brightness(shopLit) > Brightness(shopDark) + 40, $"shop highlight {shopLit}");
        Assert.False(homeNow.Green > homeNow.Red + 40 && homeNow.Green > homeNow.Blue + 40, $"the home page is still shown: {homeNow}");
    }
    // The splash's last frames repeat the one shown and are not drawn; their spare time makes the shader of the
    // home page's moving light (compiled at its first draw by a software renderer), so the home page's first
    // frame does not wait for it.
    [Fact]
    public void The_moving_light_shader_is_made_in_the_splash_before_the_home_screen_shows_and_the_start_warns_of_nothing_it_reads_ahead()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir().TutorialDone();
        var r = AppProcess.Run(new[] { "--verbose", "--frames", "40", "--data-dir", dir.Path, "--window", "540x960" },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        int made = r.Stderr.IndexOf("shader 'Custom/UIFlowLight' made ahead of its first use", StringComparison.Ordinal);
        int home = r.Stderr.IndexOf("start-up to the home screen took", StringComparison.Ordinal);
        Assert.True(made >= 0 && home > made, r.Stderr);
        Assert.DoesNotContain("unknown shader", r.Stderr);
        // the records read ahead beside the window's opening are read from the files folder the bridge names
        Assert.DoesNotContain("files folder unknown", r.Stderr);
    }

    // Each program a software renderer builds stays with it for good: once the tutorial is over, its spotlight
    // holes are not made ahead, while the home screen's lights still are.
    [Fact]
    public void A_returning_player_s_window_makes_the_lights_ahead_but_never_the_tutorial_s_holes()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir().TutorialDone();
        var r = AppProcess.Run(new[] { "--verbose", "--frames", "240", "--data-dir", dir.Path, "--window", "540x960" },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        Assert.Contains("shader 'Custom/UIFlowLight' made ahead of its first use", r.Stderr);
        Assert.Contains("shader 'UI/Light' made ahead of its first use", r.Stderr);
        Assert.DoesNotContain("shader 'UI/CircleHole' made ahead", r.Stderr);
        Assert.DoesNotContain("shader 'UI/RectHole' made ahead", r.Stderr);
    }
}
