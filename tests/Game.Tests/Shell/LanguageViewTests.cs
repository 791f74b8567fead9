/*
 * Drives the language list with simulated taps on a headless shell and checks that a choice
 * reaches the labels, the preference store and the list's own marks. Every test builds a
 * ShellFixture, which starts in English, and goes through OpenList, which reaches the list by way
 * of the settings view. Items are nodes named by language code, so a test taps one by its path.
 * AssertItems then compares the whole list with the expected selection.
 */
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class LanguageViewTests
{
    private static Node OpenList(ShellFixture f)
    {
        f.StepUntilBoardLoaded();
        f.Mgr.OpenSetting();
        f.Step();
        f.Tap(ViewPaths.Resolve("SettingView/Image/LanguageBtn")!);
        return ViewPaths.FindOpenView(f.Canvas, "LanguageView")!;
    }

    private static List<Label> VisibleKeyLabels(Node root)
    {
        var all = new List<Label>();
        root.GetComponentsInChildren(all, false);
        return all.FindAll(l => l.Node.ActiveInHierarchy && Localization.IsKey(l.Text));
    }

    private static void AssertItems(Node list, string selected)
    {
        foreach (var lang in Localization.Languages)
        {
            // An item missing for a language ends the test here with a null reference, before the
            // colours are compared.
            var item = list.Find("List/" + lang)!.GetComponent<LanguageItemView>()!;
            bool on = lang == selected;
            Assert.Equal(on ? Color.White : LanguageItemView.UnselectedColor, item.text!.Color);
            Assert.Same(on ? item.selectSprite : item.defaultSprite, item.image!.Sprite);
            Assert.Equal(on, item.tickGo!.ActiveSelf);
        }
    }

    [Fact]
    public void The_list_has_one_item_per_text_table_and_marks_the_current_language()
    {
        using var f = new ShellFixture();
        var list = OpenList(f);
        // Both sides are sorted, so the order of items is left open while a missing, extra or
        // doubled item still fails.
        Assert.Equal(Localization.Languages.Order(), list.Find("List")!.Children.Select(c => c.Name).Order());
        Assert.True(Localization.Languages.Count >= 4);
        AssertItems(list, "en");
    }

    [Fact]
    public void Choosing_a_language_relabels_every_visible_text_in_the_same_frame_and_recolours_every_item()
    {
        using var f = new ShellFixture();
        Localization.Init(Prefs.Current); // remembered in the preference store, as the app does
        var list = OpenList(f);
        // Hangs under the game view, outside both settings and list, to show that relabelling
        // reaches the board too.
        var board = new Node("Score", f.Mgr.gameViewGo).AddComponent(new Label("^quit_title"));
        var before = VisibleKeyLabels(f.Canvas).Select(l => l.DisplayText).ToList();

        f.Tap(list.Find("List/de")!);

        Assert.Equal("de", Localization.CurrentLanguage);
        Assert.Equal("de", Prefs.GetString("engine:language"));
        var labels = VisibleKeyLabels(f.Canvas);
        Assert.Contains(labels, l => l.Text == "^setting_title");
        Assert.Contains(board, labels);
        Assert.All(labels, l => Assert.Equal(Localization.Translate(l.Text), l.DisplayText));
        // The translation check above would also hold if no label had changed; comparing with the
        // texts from before the tap rules that out.
        Assert.NotEqual(before, labels.Select(l => l.DisplayText).ToList());
        Assert.Equal("Einstellungen", ViewPaths.Resolve("SettingView/Image/Title")!.GetComponent<Label>()!.DisplayText);
        AssertItems(list, "de");
    }

    [Fact]
    public void Choosing_the_current_language_again_changes_nothing()
    {
        using var f = new ShellFixture();
        var list = OpenList(f);
        int changes = 0;
        void Count(string _) => changes++;
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // block even when an assertion fails.
        Localization.LanguageChanged += Count;
        try
        {
            f.Tap(list.Find("List/en")!);
            Assert.Equal(0, changes);
            AssertItems(list, "en");
        }
        finally
        {
            Localization.LanguageChanged -= Count;
        }
    }
}
