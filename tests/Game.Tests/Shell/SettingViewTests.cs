/*
 * Exercises the settings view both as a screen of its own and as a page inside another node,
 * together with its switches, support mail and sub-boxes. Most tests go through Open, which waits
 * for the board, opens the settings and returns the view; At then finds controls by path. Results
 * are read from the stored settings, the advert manager, the silent audio backend and the captured
 * log, where an opened address appears as a line starting with "open: ".
 */
using Engine;
using Engine.UI;
using Game.Ads;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class SettingViewTests
{
    private static Node Open(ShellFixture f)
    {
        // Until a home screen exists the board, once loaded, replaces whatever is shown: let it load first.
        f.StepUntilBoardLoaded();
        f.Mgr.OpenSetting();
        f.Step();
        return ViewPaths.Resolve("SettingView")!;
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed control is easier to trace than through a
    /// null reference.
    /// </summary>
    private static Node At(string path) => ViewPaths.Resolve(path) ?? throw new InvalidOperationException("no " + path);

    [Fact]
    public void Opened_alone_it_shows_the_version_right_after_V_and_its_close_control_pops_it()
    {
        using var f = new ShellFixture();
        using var desktop = new DesktopScope();
        f.Step();
        var view = Open(f);
        Assert.Equal("V:" + DesktopScope.VERSION, view.Find("Image/VersionTxt")!.GetComponent<Label>()!.DisplayText);

        var close = At("SettingView/Image/Close");
        Assert.True(close.ActiveInHierarchy);
        f.Tap(close);
        Assert.False(view.ActiveSelf);
        Assert.DoesNotContain(view, f.Mgr.uiLayerList);
    }

    [Fact]
    public void As_a_page_of_another_view_it_fills_that_view_and_leaves_out_its_close_control()
    {
        using var f = new ShellFixture();
        f.Step();
        // The page is 1600 high against a window of 1920, so a view that took the window's height
        // would fail the size check.
        var page = new Node("Pager", f.Canvas) { Size = new System.Numerics.Vector2(1080, 1600) };
        var view = Templates.Instantiate(SettingView.TemplateName, page)!;
        f.Step();
        Assert.Equal(page.Size, view.Size);
        Assert.False(view.Find("Image/Close")!.ActiveSelf);
        Assert.True(view.Find("Image/Sound")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Sound", SettingDB.SOUND)]
    [InlineData("Music", SettingDB.MUSIC)]
    [InlineData("Notice", SettingDB.NOTICE)]
    public void A_switch_flips_its_stored_setting_and_shows_it_and_music_mutes_the_adverts(string control, string key)
    {
        using var f = new ShellFixture();
        f.Step();
        Open(f);
        var row = At("SettingView/Image/" + control);
        var sw = row.GetComponent<OnOffBehavior>()!;
        // The stores are fresh, so this also fixes the default: every one of the three settings
        // starts on.
        Assert.True(sw.flag);
        Assert.Equal("toggle_on", sw.image!.Sprite!.Name);

        f.Tap(row);
        Assert.False(SettingDB.Instance().GetStatus(key));
        Assert.Equal("toggle_off", sw.image.Sprite!.Name);
        Assert.True(sw.offText!.ActiveSelf);
        Assert.False(sw.onText!.ActiveSelf);
        // The adverts may be muted only in the music case; switching off sound or notices must
        // leave them audible.
        Assert.Equal(key == SettingDB.MUSIC, AdManager.Instance.IsMute);
        if (key == SettingDB.SOUND)
        {
            // The clip has a volume of 0.5 of its own, so the 0 recorded below can come only from
            // the setting.
            SoundBase.Instance!.click = new AudioClipEx(new AudioClip("c", 8000, 1, new short[800]), 0.5f);
            SoundBase.Instance.PlayButtonClick();
            Assert.Equal(0f, f.Audio.Played[^1].Volume);
        }

        // The second tap has to bring back the stored value, the sprite and the adverts' sound.
        f.Tap(row);
        Assert.True(SettingDB.Instance().GetStatus(key));
        Assert.Equal("toggle_on", sw.image.Sprite!.Name);
        Assert.False(AdManager.Instance.IsMute);
    }

    [Fact]
    public void The_support_mail_reaches_the_opener_with_its_title_and_body_escaped_with_percent_20()
    {
        using var f = new ShellFixture();
        using var desktop = new DesktopScope();
        f.Step();
        Open(f);
        f.Tap(At("SettingView/Image/EmailBtn"));

        // Fails on no match as well as on two, so one tap must open exactly one mail.
        var line = Assert.Single(f.Logs.Lines, l => l.Message.StartsWith("open: mailto:", StringComparison.Ordinal)).Message;
        var url = line["open: ".Length..];
        // Form encoding writes a space as a plus sign, which a mailto address would keep as a
        // literal plus; spaces must be %20.
        Assert.DoesNotContain("+", url);
        Assert.StartsWith("mailto:" + GlobalConfig.ContactEmail + "?subject=Block%20Puzzle%20android%20V%3A2.3.4%20Feedback&body=", url);
        // The marker "&body=" has six characters, so adding 6 to its index lands on the first
        // character of the body.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.Equal(
            "Please tell us about your problem or idea here:\n\n\n\n\n" +
            "----------------------\n" +
            "Please keep the lines below, they help us to help you.\n" +
            "App: Block Puzzle\n" +
            "Version: 2.3.4\n" +
            "Device: " + SettingView.DeviceModel() + "\n" +
            "System: " + DeviceInfo.OperatingSystem + "\n", body);
        // Unescaping gives the same text whether or not the line feeds were escaped, so the raw
        // address is checked for the five in a row.
        Assert.Contains("%0A%0A%0A%0A%0A", url);
    }

    [Fact]
    public void The_language_and_about_entries_open_their_boxes()
    {
        using var f = new ShellFixture();
        f.Step();
        Open(f);
        f.Tap(At("SettingView/Image/LanguageBtn"));
        Assert.NotNull(ViewPaths.FindOpenView(f.Canvas, "LanguageView"));
        // Closes the language list, so that the tap on the about entry reaches the settings again.
        f.PressBack();
        f.Step();
        f.Tap(At("SettingView/Image/AboutBtn"));
        Assert.NotNull(ViewPaths.FindOpenView(f.Canvas, "AboutView"));
        Assert.Null(ViewPaths.FindOpenView(f.Canvas, "LanguageView"));
    }

    [Fact]
    public void Idle_frames_with_the_settings_and_the_language_list_open_allocate_nothing()
    {
        using var f = new ShellFixture();
        f.Step();
        Open(f);
        f.Tap(At("SettingView/Image/LanguageBtn"));
        // Changes the language first, so the frames measured are those of a relabelled view.
        f.Tap(At("LanguageView/List/de"));
        // These 120 frames, two seconds at 60 Hz, let one-time work finish before the measurement.
        // The counter covers this thread only, and a single byte fails the test.
        f.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes in 120 frames");
    }
}
