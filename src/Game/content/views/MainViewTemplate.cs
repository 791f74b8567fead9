/*
 * Builds the main screen's frame: a background, an empty ViewParent node, and a bottom bar pinned
 * to the lower edge. The MainView component is added once the bar and the highlight exist and
 * before the buttons, whose listeners capture it. MainView also supplies the button names and
 * widths, so the loops follow its btnNames array. A press on a bar button passes that button's
 * index to MainView.OnSelectIndex and plays the click sound.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Progression;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// "MainView": the row of pages over the home background and the bottom bar with its five buttons, the
/// highlight behind the chosen one and the four separators.
/// </summary>
public static class MainViewTemplate
{
    public const string Name = "MainView";
    public const float BAR_HEIGHT = 230;
    /// <summary>
    /// Read by the same index as MainView.btnNames and ArtNames.TabIcons, so the three must keep
    /// the same order. A name added to btnNames without an entry here makes Build fail with an
    /// index out of range.
    /// </summary>
    public static readonly string[] TabKeys = { "^tab_achieve", "^tab_shop", "^tab_home", "^tab_spin", "^tab_setting" };

    public static Node Build()
    {
        var root = new Node(Name).Stretch();
        var bg = new Node("Bg", root).Stretch(-400, -400, -400, -400);
        bg.AddComponent(new Image(PopupKit.S(ArtNames.BackgroundHome)) { RaycastTarget = false });
        new Node("ViewParent", root).Stretch();

        var bar = new Node("BottomPanel", root)
        {
            AnchorMin = new Vector2(0.5f, 0),
            AnchorMax = new Vector2(0.5f, 0),
            Pivot = new Vector2(0.5f, 0),
            Size = new Vector2(MainView.maxWidth, BAR_HEIGHT),
        };
        var barBg = new Node("Bg", bar).Stretch(-200, -120, -200, 0);
        var barImg = barBg.AddComponent(new Image(PopupKit.S(ArtNames.TabBar)) { RaycastTarget = true });
        if (barImg.Sprite?.HasBorder == true) barImg.Type = ImageType.Sliced;

        var select = new Node("SelectImg", bar) { Size = new Vector2(MainView.selectWidth, BAR_HEIGHT - 30) };
        var selImg = select.AddComponent(new Image(PopupKit.S(ArtNames.TabSelect)) { RaycastTarget = false });
        if (selImg.Sprite?.HasBorder == true) selImg.Type = ImageType.Sliced;

        var view = root.AddComponent<MainView>();
        for (int i = 0; i < MainView.btnNames.Length; i++)
        {
            // No position is given to the buttons, nor to the separators below; Build sets just
            // their sizes.
            var b = new Node(MainView.btnNames[i], bar) { Size = new Vector2(MainView.defWidth, BAR_HEIGHT) };
            // Fully transparent but still a raycast target: it gives the button a touch area of
            // its full width and height, since the icon and the label ignore touches.
            b.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = new Color(1, 1, 1, 0), RaycastTarget = true });
            var icon = new Node("Image", b) { Size = new Vector2(124, 124) };
            icon.AddComponent(new Image(PopupKit.S(ArtNames.TabIcons[i])) { RaycastTarget = false, PreserveAspect = true });
            var text = new Node("Text", b) { Size = new Vector2(MainView.selectWidth - 40, 60), LocalPosition = new Vector3(0, -64, 0) };
            var label = text.AddComponent(new Label(TabKeys[i]) { FontSize = 40, Color = Color.White, Alignment = Alignment.MiddleCenter, RaycastTarget = false });
            label.BestFit = true;
            label.MinFontSize = 24;
            var behaviour = b.AddComponent<BottomBtnBehavior>();
            behaviour.text = text;
            behaviour.image = icon;
            var button = b.AddComponent<Button>();
            button.Transition = ButtonTransition.None;
            // A for loop has a single i shared by all its lambdas. Without this copy each button
            // would report the final value, btnNames.Length, instead of its own index.
            int index = i;
            button.OnClick.AddListener(() => view.OnSelectIndex(index));
            b.AddComponent<AudioHelper>();
            button.OnClick.AddListener(b.GetComponent<AudioHelper>()!.PlayClick);
        }
        // Separators stand between buttons, so there is one fewer: 5 buttons give Line0 to Line3.
        for (int i = 0; i < MainView.btnNames.Length - 1; i++)
        {
            var line = new Node("Line" + i, bar) { Size = new Vector2(4, 110) };
            line.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = new Color(1, 1, 1, 0.18f), RaycastTarget = false });
        }
        return root;
    }
}
