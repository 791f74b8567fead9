/*
 * Drives the home screen through a ShellFixture: the bottom bar with its five sliding pages, the
 * rating box, award flights and the login page. Home registers the view templates before the scene
 * is built, and a test may add its own there. The default page exists early and the others load
 * over later frames, so tests that need them all call StepUntilPagesLoaded first. Moves between
 * home and game go through f.Mgr, and several checks depend on how many frames are stepped after
 * one.
 */
using System.Numerics;
using Engine;
using Engine.Bridge;
using Engine.UI;
using Game.Content.Views;
using Game.Data;
using Game.Progression;
using Game.Shell;
using GlobalSpace;

namespace Game.Tests.Shell;

public sealed class HomeScreenTests
{
    private const string AppHelperClass = "com.zandrik.puzzle.zandrik3d.Utility.ZKAppHelper";

    /// <summary>
    /// The extra action runs after the standard templates are registered but still before the scene
    /// exists, so stored values and fakes set in it are there when the home screen starts.
    /// </summary>
    private static ShellFixture Home(Action? before = null) => new(beforeScene: () =>
    {
        HomeTemplates.Register();
        AchieveRankViewTemplate.Register();
        before?.Invoke();
    });

    private static MainView Main => MainView.Instance ?? throw new InvalidOperationException("no home screen");

    private static void StepUntilPagesLoaded(ShellFixture f)
    {
        f.Step();
        // Waits for both the load counter and the page slots, for at most 300 frames; the
        // assertion after it turns a timeout into a clear failure.
        for (int i = 0; i < 300 && (Main.loadIndex < Main.btnNum || Main.viewsGo.Any(v => v == null)); i++) f.Step();
        Assert.All(Main.viewsGo, Assert.NotNull);
    }

    /// <summary>
    /// One flag per page in bar order. All pages must be loaded, as an empty slot would throw here.
    /// </summary>
    private static bool[] ActivePages() => Main.viewsGo.Select(v => v!.ActiveSelf).ToArray();

    private static Node? OpenBox(ShellFixture f, string name) => ViewPaths.FindOpenView(f.Canvas, name);

    /// <summary>A stand-in for the platform's app helper that records the calls it gets.</summary>
    private static List<string> FakeAppHelper(bool sibling)
    {
        var calls = new List<string>();
        // Only showStoreRate is added to the list; isInstallApp just answers with the given value.
        JavaBridge.RegisterClass(new JavaClassDefinition(AppHelperClass)
            .Static("isInstallApp", _ => sibling)
            .Static("showStoreRate", _ => { calls.Add("showStoreRate"); return null; }));
        return calls;
    }

    [Fact]
    public void The_bottom_bar_places_the_buttons_and_separators_around_the_chosen_one()
    {
        // An ordinary slot is 180 wide and the chosen one 380. With slot 2 chosen it spans -180 to
        // 200, so its centre is 10, and the neighbours sit 280 away instead of 180.
        Assert.Equal([-450, -270, 10, 290, 470], MainView.CalcBtnPos(2));
        // The separators lie on the slot borders, so -180 and 200 enclose the chosen slot.
        Assert.Equal([-360, -180, 200, 380], MainView.CalcLinePos(2));
        Assert.Equal([-450, -270, -90, 90, 370], MainView.CalcBtnPos(4));

        using var f = Home();
        f.Step(2);
        var bar = f.Canvas.Find("MainView/BottomPanel")!;
        Assert.Equal([-450f, -270f, 10f, 290f, 470f], MainView.btnNames.Select(n => bar.Find(n)!.LocalPosition.X));
        Assert.Equal(10f, bar.Find("SelectImg")!.LocalPosition.X);
        // The parent of the pages moves left by one page width of 1080 per index, which brings
        // page 2 into view.
        Assert.Equal(-2 * 1080f, f.Canvas.Find("MainView/ViewParent")!.LocalPosition.X);
        Assert.True(bar.Find("HomeBtn/Text")!.ActiveSelf);
        Assert.False(bar.Find("ShopBtn/Text")!.ActiveSelf);
    }

    [Fact]
    public void Pages_load_after_the_badge_pool_a_missing_one_is_an_empty_page_and_a_tap_slides_to_its_page()
    {
        // Only the shop page gets a template, so the achievement page shows what happens without
        // one: an empty page with a title.
        using var f = Home(() => Templates.Register("ShopView", static () => new Node("ShopView").Stretch()));
        f.Step(2);
        Assert.NotNull(Main.viewsGo[MainView.defaultIndex]);
        Assert.Null(Main.viewsGo[1]); // the pool is not ready yet
        StepUntilPagesLoaded(f);
        Assert.Equal("ShopView", Main.viewsGo[1]!.ResourceName);
        Assert.Equal("^page_AchieveView", Main.viewsGo[0]!.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal([false, false, true, false, false], ActivePages());

        f.Tap(f.Canvas.Find("MainView/BottomPanel/ShopBtn")!);
        Assert.Equal(1, Main.curIndex);
        Assert.Equal([true, true, true, true, true], ActivePages()); // all shown while they slide
        f.Step(30);
        Assert.Equal(-1080f, f.Canvas.Find("MainView/ViewParent")!.LocalPosition.X, 1);
        f.Step(20);
        // The pages out of view are switched off again only once the slide is over.
        Assert.Equal([false, true, false, false, false], ActivePages());
        Assert.Equal("ShopView", Main.CurrentPageName);

        // leaving the home screen drops the other pages; coming back makes them again
        f.StepUntilBoardLoaded();
        f.Mgr.GoGame();
        f.Step();
        // Dropped within one frame of leaving; only the default page is kept, and the load counter
        // starts again from 0.
        Assert.All(Main.viewsGo.Where((_, i) => i != MainView.defaultIndex), Assert.Null);
        Assert.Equal(0, Main.loadIndex);
        f.Mgr.GoHome();
        StepUntilPagesLoaded(f);

        // leaving while a page is still loading leaves nothing of it behind
        f.Mgr.GoGame();
        f.Mgr.GoHome();
        // Two frames start the loading again without finishing it; the 30 frames after leaving
        // give a late page time to turn up where it should not.
        f.Step(2);
        f.Mgr.GoGame();
        f.Step(30);
        Assert.DoesNotContain(SceneManager.ActiveScene!.Roots, r => r.ResourceName is "ShopView" or "AchieveView");
        Assert.DoesNotContain(f.Canvas.Find("MainView/ViewParent")!.Children, c => c.ResourceName == "ShopView");
    }

    [Fact]
    public void On_a_low_end_machine_the_other_pages_are_hidden_before_the_slide()
    {
        using var f = Home();
        StepUntilPagesLoaded(f);
        Device.ForceLow = true;
        Main.OnSelectIndex(4);
        // Checked without stepping a frame, so the pages must be hidden within the call itself.
        Assert.Equal([false, false, false, false, true], ActivePages());
    }

    /// <summary>
    /// Score and logins count together: 1500 needs a second login, 2500 is enough with one, and
    /// 1199 is too low even with nine.
    /// </summary>
    [Theory]
    [InlineData(1500, 1, false)]
    [InlineData(1500, 2, true)]
    [InlineData(2500, 1, true)]
    [InlineData(1199, 9, false)]
    public void Returning_home_from_a_game_offers_the_rating_once_by_the_best_score_and_the_logins(int best, int logins, bool offered)
    {
        // the start of the game scene counts one login
        using var f = Home(() => { Prefs.SetInt("block:best", best); Prefs.SetInt("block:login_count", logins - 1); });
        StepUntilPagesLoaded(f);
        Assert.Null(OpenBox(f, PraiseView.NAME));
        f.Mgr.GoGame();
        f.Mgr.GoHome();
        f.Step();
        Assert.Equal(offered, OpenBox(f, PraiseView.NAME) != null);
        Assert.Equal(offered ? 1 : 0, LocalDB.instance().ShowPraiseCount());
        Assert.Equal(offered, f.Canvas.Find("MainView/ViewParent/LoginView/" + LoginView.PRAISE_BTN)!.ActiveSelf);
        if (!offered) return;

        // The box has to be closed first, or the check after the second return would find the old
        // one still open.
        OpenBox(f, PraiseView.NAME)!.GetComponent<PraiseView>()!.DestroyParent();
        f.Step();
        f.Mgr.GoGame();
        f.Mgr.GoHome();
        f.Step();
        Assert.Null(OpenBox(f, PraiseView.NAME)); // offered at most once; the button stays
        Assert.True(f.Canvas.Find("MainView/ViewParent/LoginView/" + LoginView.PRAISE_BTN)!.ActiveSelf);
    }

    /// <summary>
    /// Stars are counted from zero: 2 is the third star and leads to the feedback box, 4 is the
    /// fifth and leads to the store page.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void An_answer_opens_the_feedback_box_below_five_stars_or_the_store_page_and_removes_the_praise_button(int star, bool feedback)
    {
        // Filled inside the action passed to Home, because the fake must be registered before the
        // scene is built.
        List<string> calls = null!;
        using var f = Home(() =>
        {
            calls = FakeAppHelper(sibling: false);
            Templates.Register(PraiseView.FEEDBACK_VIEW, static () => new Node(PraiseView.FEEDBACK_VIEW) { Size = new Vector2(400, 400) });
        });
        f.Step(2);
        LoginView.Instance!.ShowPraiseView();
        f.Step();
        var praise = OpenBox(f, PraiseView.NAME)!.GetComponent<PraiseView>()!;
        Assert.All(praise.stars, s => Assert.Equal(0, s!.Color.A));
        Assert.False(praise.rateBtn!.Interactable);

        praise.OnRateClick(); // no star yet: nothing
        Assert.NotNull(OpenBox(f, PraiseView.NAME));

        f.Tap(praise.Node.Find("Stars/Star" + star)!);
        Assert.Equal(star, praise.selectIndex);
        // Every star up to the chosen one is lit: for 2 the alphas are 1, 1, 1, 0, 0.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= star ? 1f : 0f), praise.stars.Select(s => s!.Color.A));
        Assert.False(praise.content!.ActiveSelf);
        Assert.True(praise.rateBtn.Interactable);
        Assert.True(praise.rateBtn.Node.Find("EnableText")!.ActiveSelf);
        Assert.Equal("^meme_" + star, praise.meme!.Text);
        Assert.Equal(PraiseView.goodColor, praise.meme.Color);
        Assert.Equal("icon_02" + star, praise.memeImg!.Sprite?.Name);
        praise.OnStarClick(1);
        Assert.Equal(PraiseView.badColor, praise.meme.Color);
        // Chooses the tested star again, since the click on star 1 would otherwise decide where
        // the answer leads.
        praise.OnStarClick(star);

        f.Tap(praise.Node.Find("RateBtn")!);
        f.Step();
        Assert.Null(OpenBox(f, PraiseView.NAME));
        Assert.Equal(feedback, OpenBox(f, PraiseView.FEEDBACK_VIEW) != null);
        Assert.Equal(feedback ? [] : ["showStoreRate"], calls);
        Assert.Equal(1, Prefs.GetInt(G.PRIASE_TAG, 0));
        var button = f.Canvas.Find("MainView/ViewParent/LoginView/" + LoginView.PRAISE_BTN)!;
        Assert.False(button.ActiveSelf);
        // Refreshes the page after the answer is stored, to show that this does not bring the
        // button back.
        LoginView.Instance.UpdateBestScore();
        Assert.False(button.ActiveSelf); // for good
    }

    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(2, 0, false)]
    [InlineData(3, 1, false)] // the spin page flies its own prizes
    public void A_prop_award_flies_to_the_home_button_unless_none_came_or_the_spin_page_is_shown(int page, int count, bool flies)
    {
        using var f = Home();
        StepUntilPagesLoaded(f);
        Main.OnSelectIndex(page);
        var flown = new List<(G.AwardConf Award, Node Target)>();
        // Replaces the flight with a recorder, so the test sees the award and its target without
        // waiting for an animation.
        MainView.AwardFlight = (a, n) => flown.Add((a, n));
        LocalDB.instance().AddItemCount(G.IID_SMALL_BOMB, count);
        Assert.Equal(flies ? 1 : 0, flown.Count);
        if (flies) Assert.Same(f.Canvas.Find("MainView/BottomPanel/HomeBtn/Image"), flown[0].Target);
    }

    [Fact]
    public void The_home_page_shows_the_first_grade_for_a_best_of_0_and_no_sibling_button_when_that_app_is_installed()
    {
        using var f = Home(() => FakeAppHelper(sibling: true));
        // The rank view arrives some frames after the screen, so it is waited for, up to 120
        // frames.
        for (int i = 0; i < 120 && LoginView.Instance?.achieveRank == null; i++) f.Step();
        var login = LoginView.Instance!;
        Assert.NotNull(login.achieveRank);
        Assert.True(login.achieveRank!.Node.ActiveInHierarchy);
        Assert.Equal(GradeConf.GetGradeName(0), login.rankName!.Text);
        // A best score of 0 must give the entry at index 0, so the lookup by score and the one by
        // index have to agree.
        Assert.Equal(GradeConf.GetConfByIndex(0)!.Name, login.rankName.Text);
        Assert.Equal("0", login.bestScore!.Text);
        Assert.False(login.Node.Find(LoginView.TOVARIN_BTN)!.ActiveSelf);
    }

    [Fact]
    public void Start_goes_to_the_board_and_the_home_screen_idle_and_mid_slide_allocates_nothing()
    {
        using var f = Home();
        StepUntilPagesLoaded(f);
        f.StepUntilBoardLoaded();
        // Lets one-time work finish, so that the 120 measured frames show only what an idle screen
        // does.
        f.Step(240);
        // Counts the allocations of this thread alone, so work on other threads does not blur the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(120);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;

        Main.OnSelectIndex(0);
        // Starting a slide may allocate; these three frames keep that out of the measurement,
        // which covers only the movement itself.
        f.Step(3);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(24); // inside the 0.5 s slide
        long sliding = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(idle == 0 && sliding == 0, $"idle {idle} bytes in 120 frames, sliding {sliding} bytes in 24 frames");

        f.Step(60);
        // Start lies on the default page, so the test slides back there and lets the slide end
        // before it taps.
        Main.OnSelectIndex(MainView.defaultIndex);
        f.Step(60);
        f.Tap(f.Canvas.Find("MainView/ViewParent/LoginView/" + LoginView.START_BTN)!);
        Assert.True(f.Mgr.gameViewGo!.ActiveInHierarchy);
        Assert.False(Main.Node.ActiveInHierarchy);
    }
}
