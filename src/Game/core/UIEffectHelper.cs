using System.Numerics;
using Engine;
using Game.Shell;
using Engine.Tweening;
using Engine.UI;
using Game.Flow;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>The bonus label of a wipe: it pops up over the wiped cells and flies into the grade icon.</summary>
public static class UIEffectHelper
{
    public const string GRADE_ICON_PATH = "TopPanel/GradeRoot/Grade";

    /// <summary>Shows the label for i + 1 lines at <paramref name="scorePosition"/> (in the parent's space).</summary>
    public static Node? PlayScoreEffect(int i, Node parent, Vector3 scorePosition)
    {
        if (i < 0 || i >= G.WIPE_SCORE_IMG.Length)
        {
            Log.Error("[E]: index error =" + i);
            return null;
        }
        var ctrl = Core.gameCtrl;
        var label = new Node("ScoreEffect", parent) { LocalPosition = scorePosition + new Vector3(0, 83, 0) };
        var img = label.AddComponent(new Image(ResourceMgr.GetIcon(G.WIPE_SCORE_IMG[i])) { RaycastTarget = false });
        img.SetNativeSize();
        label.LocalScale = new Vector3(0, 0, 1);

        var seq = Tween.Sequence().SetTarget(label);
        seq.Append(label.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack));
        var icon = parent.Find(GRADE_ICON_PATH);
        if (icon != null)
        {
            seq.Insert(0.5f, label.ScaleTo(0.6f, 0.5f).SetEase(Ease.InCubic));
            seq.Insert(0.5f, label.WorldMoveTo(icon.WorldPosition, 0.5f).SetEase(Ease.InCubic).OnComplete(() =>
            {
                label.SetActive(false);
                PulseIcon(icon);
                Core.gameCtrl?.UpdateCurScore(null);
            }));
        }
        seq.OnComplete(() =>
        {
            if (GuideData.IsDoGuideByKey(1) || GuideData.IsDoGuideByKey(4) || GuideData.IsDoGuideByKey(6)) GuideData.DoNextGuide();
            Node.Destroy(label);
        });
        if (!GuideData.IsDoGuiding() && Core.IsEmpty())
            seq.InsertCallback(1.0f, () => Core.gameCtrl?.PlayUnbelievable());

        if (i > 0) ctrl?.PlaySpineEffect(i);
        if (i > 1) ctrl?.ShakeCamera();
        SoundBase.Instance?.PlayWipeClip();
        SoundBase.Instance?.PlayScoreClip(i);
        return label;
    }

    /// <summary>The grade icon takes a bonus in: a quick squeeze and an elastic return to its rest scale.</summary>
    public static void PulseIcon(Node icon)
    {
        var s = Tween.Sequence().SetTarget(icon);
        s.Append(icon.ScaleTo(new Vector3(0.48f, 0.48f, 1), 0.1f));
        s.Insert(0.1f, icon.ScaleTo(new Vector3(0.5f, 0.5f, 1), 0.2f).SetEase(Ease.OutElastic));
    }
}
