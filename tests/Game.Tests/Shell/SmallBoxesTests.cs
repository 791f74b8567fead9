/*
 * Tests the small boxes for about, privacy options, feedback and the sibling app. Each is opened
 * through UIMgr.PopUp and worked through its controls, mostly with taps. Nothing is really
 * launched: the tests read the captured log, from which Opened takes the addresses passed to the
 * opener. Static hooks and the DesktopScope stand for consent and installed apps, and are set
 * before the box is popped up.
 */
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class SmallBoxesTests
{
    private static Node At(string path) => ViewPaths.Resolve(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// The prefix "open: " has six characters, so cutting at 6 leaves the bare address. The log's
    /// order is kept, which lets the about test compare its two pages in sequence.
    /// </summary>
    private static List<string> Opened(ShellFixture f) =>
        f.Logs.Lines.Where(l => l.Message.StartsWith("open: ", StringComparison.Ordinal)).Select(l => l.Message[6..]).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void About_opens_the_terms_and_privacy_pages_and_offers_privacy_options_only_when_consent_asks(bool required)
    {
        using var f = new ShellFixture();
        using var desktop = new DesktopScope();
        // Has to be set before the pop-up, because the entry's visibility is checked one frame
        // after the box appears.
        AboutView.OptionsRequired = () => required;
        f.Step();
        var box = f.Mgr.PopUp("AboutView")!;
        f.Step();
        Assert.Equal(required, box.Find("Image/Personalized")!.ActiveSelf);

        f.Tap(At("AboutView/Image/TermsOfUse"));
        f.Tap(At("AboutView/Image/PrivacyPolicy"));
        Assert.Equal([GlobalConfig.WebSiteUrl + "/TermsOfUse.html", GlobalConfig.WebSiteUrl + "/PrivacyPolicy.html"], Opened(f));

        f.Tap(At("AboutView/Image/Close"));
        f.Step();
        Assert.True(box.IsDestroyed);
        Assert.Empty(f.Backdrops());
    }

    [Fact]
    public void The_privacy_options_entry_opens_one_personalised_ads_dialog_while_it_is_open()
    {
        using var f = new ShellFixture();
        AboutView.OptionsRequired = static () => true;
        f.Step();
        f.Mgr.PopUp("AboutView");
        f.Step();
        var entry = At("AboutView/Image/Personalized");
        // Clicks the button directly, because each tap runs two frames and here both clicks must
        // fall before the next one.
        entry.GetComponent<Button>()!.Click();
        entry.GetComponent<Button>()!.Click();
        f.Step();
        // The about box has a backdrop too, so only those that hold the dialog are counted.
        var dialogs = f.Backdrops().Where(b => b.Find("AdvertiseView") != null).ToList();
        Assert.Single(dialogs);
    }

    [Fact]
    public void Feedback_starts_with_every_answer_off_and_labelled_records_the_ticks_and_sends_nothing()
    {
        using var f = new ShellFixture();
        f.Step();
        var box = f.Mgr.PopUp("FeedBackView")!;
        f.Step();
        var view = box.GetComponent<FeedBackView>()!;
        Assert.Equal(5, view.toggles.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.False(view.toggles[i].IsOn);
            var content = view.toggles[i].Node.Find("Content")!.GetComponent<Label>()!;
            Assert.Equal("^feedback_" + i, content.Text);
            Assert.Equal(Localization.Translate("^feedback_" + i), content.DisplayText);
        }
        f.Tap(view.toggles[1].Node);
        f.Tap(view.toggles[4].Node);
        f.Tap(view.toggles[4].Node);
        // The keys count from 1 while the toggles count from 0: toggle 1 is stored under 2, and
        // toggle 4 under 5. Toggle 4 was tapped twice, so its entry stays with the value false,
        // while untouched answers have no entry.
        Assert.Equal(new Dictionary<int, bool> { [2] = true, [5] = false }, view.toggleSelect);

        // Only lines logged from here on are searched, so opening the box cannot affect the
        // result.
        int logged = f.Logs.Lines.Count;
        f.Tap(At("FeedBackView/Image/SubmitBtn"));
        f.Step();
        Assert.True(box.IsDestroyed);
        Assert.Empty(f.Backdrops());
        Assert.DoesNotContain(f.Logs.Lines.Skip(logged), l => l.Message.StartsWith("open: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "ZKAppHelper: start app 'com.zandrik.puzzle.tovarin'", null)]
    [InlineData(false, null, "https://play.google.com/store/apps/details?id=com.zandrik.puzzle.tovarin")]
    public void The_sibling_app_box_plays_the_app_when_installed_and_else_opens_its_store_page(bool installed, string? started, string? opened)
    {
        using var f = new ShellFixture();
        // Passing the app's URL scheme makes it count as installed; without it the box has to fall
        // back to the store page.
        using var desktop = installed ? new DesktopScope(ApplicationHelper.TovarinUrlScheme) : new DesktopScope();
        f.Step();
        Assert.Equal(installed, ApplicationHelper.IsInstalledTovarin());
        f.Mgr.PopUp("TovarinView");
        f.Step();
        f.Tap(At("TovarinView/Image/PlayBtn"));
        Assert.Equal(started != null, f.Logs.Has("ZKAppHelper: start app"));
        if (started != null) Assert.True(f.Logs.Has(started));
        // In the installed case the list must be empty, so starting the app may not open the store
        // page as well.
        Assert.Equal(opened == null ? [] : [opened], Opened(f));
    }
}
