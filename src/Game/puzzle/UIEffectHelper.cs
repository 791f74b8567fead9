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
        var label = ScoreLabel.Take(parent);
        label.Play(ResourceMgr.GetIcon(G.WIPE_SCORE_IMG[i]), scorePosition + new Vector3(0, 83, 0), parent.Find(GRADE_ICON_PATH),
            !GuideData.IsDoGuiding() && Core.IsEmpty());

        if (i > 0) ctrl?.PlaySpineEffect(i);
        if (i > 1) ctrl?.ShakeCamera();
        SoundBase.Instance?.PlayWipeClip();
        SoundBase.Instance?.PlayScoreClip(i + 1); // the clips count from 1: the first is for one line
        return label.node;
    }

    /// <summary>
    /// A bonus label and the delegates its flight uses, made once: when it has landed it waits, inactive under
    /// the same parent, for the next wipe, so a wipe's frame builds no label, closures or tweens.
    /// </summary>
    private sealed class ScoreLabel
    {
        private static readonly WorldLocal<Stack<ScoreLabel>> FreeW = new(() => new());
        private static Stack<ScoreLabel> Free => FreeW.Value;


        public readonly Node node;
        private readonly Image _img;
        private readonly Func<Vector3> _getScale;
        private readonly Action<Vector3> _setScale;
        private readonly Func<Vector2> _getWorld;
        private readonly Action<Vector2> _setWorld;
        private readonly Action _landed;
        private readonly Action _done;
        private Node? _icon;

        private ScoreLabel(Node parent)
        {
            node = new Node("ScoreEffect", parent);
            _img = node.AddComponent(new Image(null) { RaycastTarget = false });
            _getScale = () => node.LocalScale;
            _setScale = v => node.LocalScale = v;
            _getWorld = () => node.WorldPosition;
            _setWorld = v => node.WorldPosition = v;
            _landed = Landed;
            _done = Done;
        }

        /// <summary>A label waiting under this parent, or a new one (labels of a view that is gone are dropped).</summary>
        public static ScoreLabel Take(Node parent)
        {
            while (Free.Count > 0)
            {
                var l = Free.Pop();
                if (!l.node.IsDestroyed && l.node.Parent == parent) return l;
            }
            return new ScoreLabel(parent);
        }

        public void Play(Sprite? sprite, Vector3 position, Node? icon, bool boardCleared)
        {
            _icon = icon;
            node.LocalPosition = position;
            node.SetAsLastSibling();
            node.SetActive(true);
            _img.Sprite = sprite;
            _img.SetNativeSize();
            node.LocalScale = new Vector3(0, 0, 1);

            var seq = Tween.Pooled.Sequence().SetTarget(node);
            seq.Append(Scale(1f, 0.5f).SetEase(Ease.OutBack));
            if (icon != null)
            {
                seq.Insert(0.5f, Scale(0.6f, 0.5f).SetEase(Ease.InCubic));
                seq.Insert(0.5f, Tween.Pooled.To(_getWorld, _setWorld, icon.WorldPosition, 0.5f).SetTarget(node).SetEase(Ease.InCubic)
                    .OnComplete(_landed));
            }
            seq.OnComplete(_done);
            if (boardCleared) seq.InsertCallback(1.0f, () => Core.gameCtrl?.PlayUnbelievable());
            if (DesktopOptions.ReducedMotion) seq.SetTimeScale(DesktopOptions.REDUCED_MOTION_SPEED);
        }

        private Tweener<Vector3> Scale(float to, float duration) =>
            Tween.Pooled.To(_getScale, _setScale, new Vector3(to), duration).SetTarget(node);

        private void Landed()
        {
            node.SetActive(false);
            if (_icon != null) PulseIcon(_icon);
            Core.gameCtrl?.UpdateCurScore(null);
        }

        private void Done()
        {
            if (GuideData.IsDoGuideByKey(1) || GuideData.IsDoGuideByKey(4) || GuideData.IsDoGuideByKey(6)) GuideData.DoNextGuide();
            node.SetActive(false);
            _icon = null;
            Free.Push(this);
        }
    }

    /// <summary>The grade icon takes a bonus in: a quick squeeze and an elastic return to its rest scale.</summary>
    public static void PulseIcon(Node icon)
    {
        // every wipe's label ends here: recycled tweens on the icon's own accessors, made once per icon
        var p = PulseW.Value;
        if (p == null || p.Icon != icon) PulseW.Value = p = new IconPulse(icon);
        var s = Tween.Pooled.Sequence().SetTarget(icon);
        s.Append(Tween.Pooled.To(p.Get, p.Set, new Vector3(0.48f, 0.48f, 1), 0.1f).SetTarget(icon));
        s.Insert(0.1f, Tween.Pooled.To(p.Get, p.Set, new Vector3(0.5f, 0.5f, 1), 0.2f).SetTarget(icon).SetEase(Ease.OutElastic));
    }

    private static readonly WorldLocal<IconPulse?> PulseW = new();

    private sealed class IconPulse(Node icon)
    {
        public readonly Node Icon = icon;
        public readonly Func<Vector3> Get = () => icon.LocalScale;
        public readonly Action<Vector3> Set = v => icon.LocalScale = v;
    }
}
