/*
 * Builds the settings page and wires it to a SettingView component. Build lays out a single panel
 * from top to bottom: title, corner controls, three switch rows, three entries and the version
 * line. Switch makes a row that works through its own OnOffBehavior and a settings key, without
 * the view. Entry returns its button, so Build can bind the view's handlers, which is why the view
 * is attached first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// "SettingView": fills its parent (a page of the home screen, or the UI root when opened alone). Under
/// "Image": the title, the close control, the switches "Sound", "Music" and "Notice", the entries
/// "LanguageBtn", "AboutBtn" and "EmailBtn", and "VersionTxt".
/// </summary>
internal static class SettingViewTemplate
{
    public const string Name = SettingView.TemplateName;

    public static Node Build()
    {
        var root = new Node(Name).Stretch();
        root.AddComponent(new Image(PopupKit.S(ArtNames.BackgroundHome)) { RaycastTarget = true });
        var view = root.AddComponent<SettingView>();

        var panel = PopupKit.Panel(root, "Image", new Vector2(0, 20), new Vector2(960, 1540), ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 650), new Vector2(700, 110), "^setting_title", 72, PopupKit.Ink);

        // The two corner controls mirror each other at x = 420 and x = -420. The view handles the
        // close control, while the options control opens its pop-up by itself.
        var closeImg = PopupKit.Panel(panel, "Close", new Vector2(420, 710), new Vector2(112, 112), ArtNames.Close);
        closeImg.PreserveAspect = true;
        PopupKit.Clickable(closeImg).OnClick.AddListener(view.OnCloseClick);
        // the desktop options (volumes, glyphs, reduced motion, click-to-place) in a box of their own
        var more = PopupKit.Panel(panel, "OptionsBtn", new Vector2(-420, 710), new Vector2(112, 112), ArtNames.Settings);
        more.PreserveAspect = true;
        // Opens the box by its template name, which ShellTemplates registers along with this page.
        // If there is no UIMgr instance, the press does nothing.
        PopupKit.Clickable(more).OnClick.AddListener(static () => UIMgr.instance()?.PopUp(OptionsViewTemplate.NAME));

        // Rows are 140 high and 170 apart (470, 300, 130), which leaves a gap of 30. The entries
        // below keep the same step from -60 to -400, so a new row means moving its neighbours.
        Switch(panel, "Sound", 470, ArtNames.SoundOn, "^setting_sound", SettingDB.SOUND);
        Switch(panel, "Music", 300, ArtNames.MusicOn, "^setting_music", SettingDB.MUSIC);
        Switch(panel, "Notice", 130, ArtNames.Notice, "^setting_notice", SettingDB.NOTICE);

        Entry(panel, "LanguageBtn", -60, ArtNames.ButtonBlue, ArtNames.Globe, "^setting_language").OnClick.AddListener(view.OnLanguageClick);
        Entry(panel, "AboutBtn", -230, ArtNames.ButtonBlue, ArtNames.Info, "^setting_about").OnClick.AddListener(view.OnAboutClick);
        Entry(panel, "EmailBtn", -400, ArtNames.ButtonGreen, ArtNames.Mail, "^setting_email").OnClick.AddListener(view.OnShareClick);

        // Starts blank and is handed to the view through a field, so the view can write the
        // version without a lookup.
        view.versionTxt = PopupKit.Text(panel, "VersionTxt", new Vector2(0, -640), new Vector2(700, 70), "", 40, PopupKit.InkSoft);
        return root;
    }

    /// <summary>A row that flips its switch when pressed anywhere.</summary>
    private static void Switch(Node panel, string name, float y, string icon, string key, string settingKey)
    {
        // The row's panel is the press target. The icon and the switch on it have raycasts off, so
        // a press on them goes to the row as well.
        var row = PopupKit.Panel(panel, name, new Vector2(0, y), new Vector2(820, 140), ArtNames.PanelInner);
        var iconImg = PopupKit.Panel(row.Node, "Icon", new Vector2(-330, 0), new Vector2(96, 96), icon, raycast: false);
        iconImg.PreserveAspect = true;
        var label = PopupKit.Text(row.Node, "Label", new Vector2(-60, 0), new Vector2(420, 100), key, 52, PopupKit.Ink);
        label.Alignment = Alignment.MiddleLeft;
        label.Wrap = false;
        // A long translation stays on one line and shrinks, down to size 30, to fit the 420 width.
        label.BestFit = true;
        label.MinFontSize = 30;

        var sw = PopupKit.Panel(row.Node, "Switch", new Vector2(290, 0), new Vector2(182, 100), ArtNames.ToggleOn, raycast: false);
        // The two words sit on opposite halves of the switch, "on" at x = -36 and "off" at x = 36,
        // each leaving the other half to the knob.
        var onText = PopupKit.Text(sw.Node, "OnText", new Vector2(-36, 2), new Vector2(90, 60), "^setting_on", 30, Color.White).Node;
        var offText = PopupKit.Text(sw.Node, "OffText", new Vector2(36, 2), new Vector2(90, 60), "^setting_off", 30, Color.White).Node;

        // The behaviour lives on the row but works on the small switch inside it: it gets the
        // image, both words, both sprites and the key of the setting that it flips.
        var behavior = row.Node.AddComponent<OnOffBehavior>();
        behavior.image = sw;
        behavior.onText = onText;
        behavior.offText = offText;
        behavior.strKey = settingKey;
        behavior.onSprite = PopupKit.S(ArtNames.ToggleOn);
        behavior.offSprite = PopupKit.S(ArtNames.ToggleOff);
        PopupKit.Clickable(row).OnClick.AddListener(behavior.OnClick);
    }

    private static Button Entry(Node panel, string name, float y, string sprite, string icon, string key)
    {
        var button = PopupKit.TextButton(panel, name, new Vector2(0, y), new Vector2(700, 140), sprite, key);
        // The icon spans -320 to -240, inside the left end of the 700 wide button, and lets
        // presses through to it.
        var iconImg = PopupKit.Panel(button.Node, "Icon", new Vector2(-280, 6), new Vector2(80, 80), icon, raycast: false);
        iconImg.PreserveAspect = true;
        return button;
    }
}
