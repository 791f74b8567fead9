using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// The tutorial view template "GuidePanel": the circle mask, the rectangle mask and "FingerImage", each over
/// the whole canvas. The two masks share one dark layer (the circle's), so both holes can show at once; the
/// finger and the rectangle mask start hidden and the circle starts fully open, so nothing is darkened by default.
/// </summary>
public static class GuidePanelTemplate
{
    public const string NAME = "GuidePanel";
    // Where the fingertip is in the finger sprite, as a pivot (0..1, y up).
    private static readonly Vector2 FingertipPivot = new(61f / 128f, 150f / 160f);

    public static void Register() => Templates.Register(NAME, Build);

    public static Node Build()
    {
        var root = new Node(NAME).Stretch();

        var circle = new Node("CircleMask", root).Stretch();
        var circleMask = circle.AddComponent(new CircleGuidanceController());
        circleMask.RefreshMask(CircleGuidanceController.OPEN_RADIUS);

        var rect = new Node("RectMask", root).Stretch();
        var rectMask = rect.AddComponent(new RectGuidanceController());
        rectMask.CloseRectLight();
        rect.SetActive(false);
        circleMask.rectPartner = rectMask;
        rectMask.circlePartner = circleMask;

        var finger = new Node("FingerImage", root) { Pivot = FingertipPivot };
        var img = finger.AddComponent(new Image(SpriteAtlasMgr.GetSprite(ArtNames.Finger)) { RaycastTarget = false });
        if (img.Sprite != null) img.SetNativeSize();
        else finger.Size = new Vector2(128, 160);
        finger.AddComponent(new GuidanceFinger());
        finger.SetActive(false);
        root.AddComponent(new GuidePanel { circleMask = circleMask, rectMask = rectMask });
        return root;
    }
}
