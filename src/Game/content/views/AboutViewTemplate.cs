/*
 * Builds the node tree of the about box in code: a sized root carrying the view component, one
 * panel, and the texts and buttons on it. The view finds the controls by node name, so renaming a
 * node here breaks its binding.
 */
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"AboutView": under "Image" the controls "TermsOfUse", "PrivacyPolicy", "Personalized" (hidden
/// until the consent layer asks for it) and "Close"; the view binds them when it starts.</summary>
internal static class AboutViewTemplate
{
    public const string Name = AboutView.TemplateName;

    public static Node Build()
    {
        var box = PopupKit.Box(Name, new Vector2(860, 900));
        // Added before the controls exist, which works because the view binds them at its start
        // and not on being added.
        box.AddComponent<AboutView>();
        var panel = PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 350), new Vector2(600, 100), "^about_title", 66, PopupKit.Ink);
        PopupKit.Text(panel, "GameName", new Vector2(0, 220), new Vector2(700, 90), "^game_name", 54, PopupKit.InkSoft);
        // Centred at (394, 414) with a half size of 56, the button reaches 20 units past the
        // panel's right and top edges at 430 and 450.
        var close = PopupKit.Panel(panel, "Close", new Vector2(394, 414), new Vector2(112, 112), ArtNames.Close);
        close.PreserveAspect = true;
        PopupKit.Clickable(close);

        PopupKit.TextButton(panel, "TermsOfUse", new Vector2(0, 60), new Vector2(660, 140), ArtNames.ButtonBlue, "^about_terms");
        PopupKit.TextButton(panel, "PrivacyPolicy", new Vector2(0, -110), new Vector2(660, 140), ArtNames.ButtonBlue, "^about_privacy");
        var personalized = PopupKit.TextButton(panel, "Personalized", new Vector2(0, -280), new Vector2(660, 140), ArtNames.ButtonOrange, "^about_personalized");
        personalized.Node.SetActive(false);
        return box;
    }
}
