/*
 * Builds the desktop options box out of two kinds of row, Volume and Switch. A row receives a
 * getter and a setter on DesktopOptions and keeps no copy of the setting. A press calls the setter
 * and then the row's local Show, which reads the setting back and redraws. Show also runs once
 * while the row is built, so the box opens with the current values. A setting changed elsewhere
 * while the box is open does not redraw its row.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// "OptionsView", the desktop options box opened from the settings page's "OptionsBtn": under "Image" the
/// volume rows "MusicVolume" and "SoundVolume" (each with "Down", the filled "Bar", "Up" and "Value", ten
/// percent a step), the switches "Glyphs", "ReducedMotion" and "ClickToPlace", and "CloseBtn".
/// </summary>
public static class OptionsViewTemplate
{
    public const string NAME = "OptionsView";
    public const int STEP = 10;

    public static void Register() => Templates.Register(NAME, Build);

    public static Node Build()
    {
        var root = PopupKit.Box(NAME, new Vector2(960, 1240));
        var panel = PopupKit.Panel(root, "Image", Vector2.Zero, new Vector2(960, 1240), ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 520), new Vector2(700, 110), "^options_title", 68, PopupKit.Ink);
        PopupKit.CloseButton(panel).OnClick.AddListener(() => PopupKit.CloseBox(root));

        // The third argument is the row's centre. Volume rows are 180 high and 200 apart, switch
        // rows 140 high and 170 apart. The last one ends at -410 - 70 = -480, leaving 140 units
        // above the panel's lower edge at -620 for a further row.
        Volume(panel, "MusicVolume", 340, "^options_music_volume", static () => DesktopOptions.MusicVolume, DesktopOptions.SetMusicVolume);
        Volume(panel, "SoundVolume", 140, "^options_sound_volume", static () => DesktopOptions.SoundVolume, DesktopOptions.SetSoundVolume);
        Switch(panel, "Glyphs", -70, "^options_glyphs", static () => DesktopOptions.ColourGlyphs, DesktopOptions.SetColourGlyphs);
        Switch(panel, "ReducedMotion", -240, "^options_reduced_motion", static () => DesktopOptions.ReducedMotion, DesktopOptions.SetReducedMotion);
        Switch(panel, "ClickToPlace", -410, "^options_click_to_place", static () => DesktopOptions.ClickToPlace, DesktopOptions.SetClickToPlace);
        return root;
    }

    // A volume row: its label above a bar between a step down and a step up, and the percentage.
    private static void Volume(Node panel, string name, float y, string key, Func<int> get, Action<int> set)
    {
        var row = PopupKit.Panel(panel, name, new Vector2(0, y), new Vector2(820, 180), ArtNames.PanelInner, raycast: false).Node;
        var label = PopupKit.Text(row, "Label", new Vector2(-120, 44), new Vector2(540, 70), key, 44, PopupKit.Ink);
        label.Alignment = Alignment.MiddleLeft;
        var value = PopupKit.Text(row, "Value", new Vector2(300, 44), new Vector2(160, 70), "", 44, PopupKit.Ink);
        var track = PopupKit.Panel(row, "Track", new Vector2(0, -38), new Vector2(480, 36), ArtNames.White, raycast: false);
        track.Color = new Color(0.75f, 0.77f, 0.9f, 1f);
        // Same place and size as Track and created after it, so the track's colour shows where the
        // bar is not filled.
        var bar = PopupKit.Panel(row, "Bar", new Vector2(0, -38), new Vector2(480, 36), ArtNames.White, raycast: false);
        bar.Color = new Color(0.33f, 0.78f, 0.4f, 1f);
        // Replaces the image type Panel chose; FillAmount needs Filled to cut the bar to a part of
        // its width.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        void Show()
        {
            int v = get();
            // The cast forces a fractional division. With two integers, any volume below
            // FULL_VOLUME would give 0 and an empty bar.
            bar.FillAmount = v / (float)DesktopOptions.FULL_VOLUME;
            value.Text = v.ToString(CultureInfo.InvariantCulture) + "%";
        }
        // No range check is made here: at 0 this passes -10 to the setter. Show then displays
        // whatever the getter returns, not the number that was asked for.
        Step(row, "Down", new Vector2(-320, -38), "-", () => { set(get() - STEP); Show(); });
        Step(row, "Up", new Vector2(320, -38), "+", () => { set(get() + STEP); Show(); });
        Show();
    }

    private static void Step(Node row, string name, Vector2 at, string sign, Action onClick)
    {
        var img = PopupKit.Panel(row, name, at, new Vector2(100, 80), ArtNames.ButtonBlue);
        var t = PopupKit.Text(img.Node, "Text", new Vector2(0, 4), new Vector2(80, 70), sign, 60, Color.White);
        t.Wrap = false;
        PopupKit.Clickable(img).OnClick.AddListener(onClick);
    }

    // A row that flips its switch when pressed anywhere, as on the settings page.
    private static void Switch(Node panel, string name, float y, string key, Func<bool> get, Action<bool> set)
    {
        var row = PopupKit.Panel(panel, name, new Vector2(0, y), new Vector2(820, 140), ArtNames.PanelInner);
        var label = PopupKit.Text(row.Node, "Label", new Vector2(-90, 0), new Vector2(560, 100), key, 44, PopupKit.Ink);
        label.Alignment = Alignment.MiddleLeft;
        label.BestFit = true;
        label.MinFontSize = 28;
        // The ToggleOn sprite is just a starting value that Show replaces below. The switch image
        // ignores touches, so a press on it reaches the row, which is the real button.
        var sw = PopupKit.Panel(row.Node, "Switch", new Vector2(290, 0), new Vector2(182, 100), ArtNames.ToggleOn, raycast: false);
        var onText = PopupKit.Text(sw.Node, "OnText", new Vector2(-36, 2), new Vector2(90, 60), "^setting_on", 30, Color.White).Node;
        var offText = PopupKit.Text(sw.Node, "OffText", new Vector2(36, 2), new Vector2(90, 60), "^setting_off", 30, Color.White).Node;
        void Show()
        {
            bool on = get();
            sw.Sprite = PopupKit.S(on ? ArtNames.ToggleOn : ArtNames.ToggleOff);
            // Both captions exist from the start and exactly one is active, on the same side as
            // the state: OnText left of centre, OffText right.
            onText.SetActive(on);
            offText.SetActive(!on);
        }
        // Set before Show, since Show reads the stored setting: from off, set(true) is called and
        // the row is then drawn from the new value.
        PopupKit.Clickable(row).OnClick.AddListener(() => { set(!get()); Show(); });
        Show();
    }
}
