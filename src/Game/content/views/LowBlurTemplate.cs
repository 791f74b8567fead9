using Engine;
using Engine.UI;

namespace Game.Content.Views;

/// <summary>"LowBlur": the dimmed full-screen backdrop of a pop-up; it takes every touch.</summary>
internal static class LowBlurTemplate
{
    public const string Name = "LowBlur";
    public static readonly Color Dim = new(0.02f, 0.03f, 0.10f, 0.62f);

    public static Node Build()
    {
        var root = new Node(Name).Stretch();
        root.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = Dim, RaycastTarget = true });
        return root;
    }
}
