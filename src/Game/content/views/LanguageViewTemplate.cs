/*
 * Builds the language chooser as a pop-up whose height follows the number of languages. Build
 * measures the list first, sizes the box from that, then calls Item once per language from the top
 * down. Item ties a press on the row to that row's own LanguageItemView, which holds the language
 * id, the label and the two background sprites.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"LanguageView": the title, "List" with one item per language of the text tables (named by its
/// identifier, with its label "Text" and its "Tick"), and the close control.</summary>
internal static class LanguageViewTemplate
{
    public const string Name = "LanguageView";
    private const float ItemHeight = 130;
    private const float ItemGap = 22;

    public static Node Build()
    {
        var languages = Localization.Languages;
        // Gaps lie between rows, so there is one fewer of them than rows: 3 languages give 3 * 130
        // + 2 * 22 = 434. Math.Max keeps an empty list at 0 instead of -22.
        float listHeight = languages.Count * ItemHeight + Math.Max(0, languages.Count - 1) * ItemGap;
        var box = PopupKit.Box(Name, new Vector2(860, listHeight + 330));
        var bg = PopupKit.Panel(box, "Bg", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        float top = box.Size.Y / 2;
        PopupKit.Text(bg, "Title", new Vector2(0, top - 100), new Vector2(600, 100), "^language_title", 64, PopupKit.Ink);
        PopupKit.CloseButton(bg).OnClick.AddListener(() => PopupKit.CloseBox(box));

        var list = new Node("List", box) { Size = new Vector2(700, listHeight), LocalPosition = new Vector3(0, -60, 0) };
        // Centre of the first row, measured from the middle of the list: 434 / 2 - 65 = 152 for 3
        // languages, after which steps of 152 give 0 and -152.
        float y = listHeight / 2 - ItemHeight / 2;
        foreach (var lang in languages)
        {
            Item(list, lang, y);
            y -= ItemHeight + ItemGap;
        }
        return box;
    }

    private static void Item(Node list, string lang, float y)
    {
        var img = PopupKit.Panel(list, lang, new Vector2(0, y), new Vector2(700, ItemHeight), ArtNames.ButtonWhite);
        var label = PopupKit.Text(img.Node, "Text", new Vector2(0, 4), new Vector2(520, 90), "^language_" + lang, 52, LanguageItemView.UnselectedColor);
        label.Wrap = false;
        var tick = PopupKit.Panel(img.Node, "Tick", new Vector2(290, 4), new Vector2(72, 72), ArtNames.Check, raycast: false);
        tick.PreserveAspect = true;

        var item = img.Node.AddComponent<LanguageItemView>();
        item.lang = lang;
        item.text = label;
        item.defaultSprite = PopupKit.S(ArtNames.ButtonWhite);
        item.selectSprite = PopupKit.S(ArtNames.ButtonBlue);
        PopupKit.Clickable(img).OnClick.AddListener(item.ChangeLanguage);
    }
}
