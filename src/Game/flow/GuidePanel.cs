using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Puzzle;
using Game.Shell;

namespace Game.Flow;

/// <summary>
/// The tutorial view: the dark layer with its round and rectangular holes, the finger, and the set-up of each
/// step (its tray, where the holes go, what the finger shows, what is raised above the layer). It finds the
/// game view's objects by their paths under the UI canvas.
/// </summary>
public sealed class GuidePanel : Component
{
    public const string MIDDLE_CHIP = "MiddleChip";
    public const string GRADE_PATH = "Game/TopPanel/GradeRoot/Grade";
    /// <summary>Drawing order of objects lifted above the dark layer (the view itself draws at 100).</summary>
    public const int LIGHT_ORDER = GuideData.VIEW_ORDER + 1;
    /// <summary>The finger shows over the raised objects it points at; a chip in the hand goes over the finger.</summary>
    public const int FINGER_ORDER = LIGHT_ORDER + 1, HAND_ORDER = LIGHT_ORDER + 2;
    /// <summary>Round hole radii per step, in canvas units: about one cell around a single, more for bigger shapes.</summary>
    public const float RADIUS_SINGLE = 100f, RADIUS_CORNER = 200f, RADIUS_SQUARE = 150f;
    /// <summary>The offset and radius that put the round hole off screen: only the rectangle is open.</summary>
    public static readonly Vector2 HIDDEN_OFFSET = new(1000, 1000);

    public const float ACHIEVE_GROW = 1f;
    public const float ACHIEVE_SETTLE = 1f;
    public const float ACHIEVE_DROP = 0.5f;
    public const float GRADE_REST_SCALE = 0.5f;

    public CircleGuidanceController? circleMask;
    public RectGuidanceController? rectMask;

    public Node? liftRtf;
    public Node? resetRtf;
    public Node? bombRtf;
    public Node? fingerImgTf;
    public Node? bombShadeTf;
    public Node? gradeTf;
    public Node? effectGo;
    public Node? chipPlObj;
    public float pixelPerPot = 1f;
    /// <summary>Objects currently raised above the tutorial view.</summary>
    public readonly List<Node> lightObj = new();

    private GuidanceFinger? _finger;
    private Sequence? _achieve;
    private bool _isInit;

    public GuidanceFinger? Finger => _finger;
    public Sequence? AchieveSequence => _achieve;

    /// <summary>Finds the game view's objects; again after the game view was rebuilt.</summary>
    public void Init()
    {
        var canvas = Node.Parent;
        if (canvas == null)
        {
            Log.Error("[E]: GuidePanel is not under the UI canvas");
            return;
        }
        liftRtf = Find(canvas, "Game/LeftTop");
        resetRtf = Find(canvas, "Game/BottomPanel/Reset");
        bombRtf = Find(canvas, "Game/BottomPanel/SmallBoom/Icon");
        bombShadeTf = Find(canvas, "Game/BombShadePanel");
        // The badge comes from its pool a little after the board; it is looked up again when it is needed.
        gradeTf = canvas.Find(GRADE_PATH);
        effectGo = Find(canvas, "Game/GuideEffect");
        chipPlObj = Find(canvas, "Game/ChipPanel");
        fingerImgTf = Node.Find("FingerImage");
        _finger = fingerImgTf?.GetComponent<GuidanceFinger>();
        if (fingerImgTf != null && fingerImgTf.GetComponent<CanvasOverride>() == null)
            fingerImgTf.AddComponent(new CanvasOverride { SortingOrder = FINGER_ORDER });
        circleMask ??= Node.GetComponentInChildren<CircleGuidanceController>(includeInactive: true);
        rectMask ??= Node.GetComponentInChildren<RectGuidanceController>(includeInactive: true);
        float canvasWidth = UIMgr.instance()?.CanvasScreenSize.X ?? 0;
        float screenWidth = Runtime.Current?.Platform.WindowPixels.X ?? 0;
        pixelPerPot = canvasWidth > 0 && screenWidth > 0 ? screenWidth / canvasWidth : 1f;
        _isInit = true;
    }

    private static Node? Find(Node canvas, string path)
    {
        var n = canvas.Find(path);
        if (n == null) Log.Error("[E]: GuidePanel: no '" + path + "' under the UI canvas");
        return n;
    }

    private static bool Stale(Node? n) => n == null || n.IsDestroyed;

    /// <summary>Lays out the view for a step.</summary>
    public void SetDataById(int id)
    {
        if (!_isInit || Stale(chipPlObj) || Stale(liftRtf)) Init();
        _step = id;
        float c = Core.cellLen;
        switch (id)
        {
            case 1:
                SetGuideChips(0);
                DragStep(new Vector2(2.5f * c, -3.5f * c), RADIUS_SINGLE);
                break;
            case 2:
                SetGuideChips(280);
                PointStep(resetRtf);
                RoundHole(resetRtf);
                break;
            case 3:
                PointStep(GuideChip()?.Node);
                break;
            case 4:
                GuideChip()?.rotationBtn?.Node.SetActive(false);
                DragStep(new Vector2(3.5f * c, -4.5f * c), RADIUS_CORNER);
                break;
            case 5:
                SetGuideChips(5);
                PointStep(bombRtf);
                RoundHole(bombRtf?.Parent);
                break;
            case 8:
            {
                var offset = new Vector2(4.5f * c, -3.5f * c);
                SetCircle(offset, RADIUS_SINGLE);
                ShowRect(bombShadeTf);
                rectMask?.CloseRectLight();
                PointAtBoard(offset);
                break;
            }
            case 6:
                DragStep(new Vector2(4f * c, -4f * c), RADIUS_SQUARE);
                break;
            case 7:
                ShowAchieve();
                break;
            default:
                Log.Error("[E]: GuidePanel.SetDataById: no step " + id);
                break;
        }
    }

    // A drop step: a round hole over the cells to fill, the tray lifted above the layer, touches only on the
    // chip, and the finger dragging from the chip to the hole.
    private void DragStep(Vector2 offset, float radius)
    {
        SetCircle(offset, radius);
        var chip = GuideChip();
        ShowRect(chip?.Node);
        rectMask?.CloseRectLight();
        if (chipPlObj != null) LightObj(chipPlObj);
        if (chip == null) Log.Error("[E]: GuidePanel: no tray chip to drag");
        _aim = new Aim(chip != null ? AimKind.Drag : AimKind.Board, chip?.Node, offset);
        PlayFinger();
    }

    // A press step: the rectangle's hole over the thing to press and the finger tapping on it.
    private void PointStep(Node? target)
    {
        if (target == null) Log.Error("[E]: GuidePanel: nothing to point at");
        ShowRect(target);
        _aim = new Aim(AimKind.Node, target, default);
        PlayFinger();
    }

    private static Vector2 Centre(Node? n) => n == null ? Vector2.Zero : n.LocalToWorld(n.LocalRect.Center);

    /// <summary>Space left around a round button and its badge inside the round hole, in canvas units.</summary>
    public const float ROUND_HOLE_MARGIN = 8f;

    // A round button shows through a round hole of its own size, badge included: the rectangle only decides
    // what may be touched.
    private void RoundHole(Node? button)
    {
        if (button == null) { HideCircle(); return; }
        rectMask?.CloseRectLight();
        if (circleMask == null) return;
        var (offset, radius) = RoundHoleFor(button);
        circleMask.SetTarget(button);
        circleMask.SetTargetOffset(offset);
        circleMask.RefreshMask(radius);
        _circleRadius = radius;
    }

    /// <summary>
    /// The smallest round hole (offset from the button's centre, radius) that shows the round button and its
    /// count badge whole: the circle of the button grown towards the badge's farthest corner.
    /// </summary>
    public static (Vector2 Offset, float Radius) RoundHoleFor(Node button)
    {
        var centre = Centre(button);
        float radius = (button.LocalToWorld(new Vector2(button.Size.X / 2, 0)) - button.LocalToWorld(Vector2.Zero)).Length();
        var offset = Vector2.Zero;
        var badge = button.Find("NumBg");
        if (badge is { ActiveInHierarchy: true })
        {
            var r = badge.LocalRect;
            Span<Vector2> corners = [badge.LocalToWorld(new Vector2(r.X, r.Y)), badge.LocalToWorld(new Vector2(r.XMax, r.Y)),
                                     badge.LocalToWorld(new Vector2(r.X, r.YMax)), badge.LocalToWorld(new Vector2(r.XMax, r.YMax))];
            var far = corners[0];
            foreach (var c in corners)
                if ((c - centre).LengthSquared() > (far - centre).LengthSquared()) far = c;
            float d = (far - centre).Length();
            if (d > radius)
            {
                float shift = (d - radius) / 2;
                offset = (far - centre) / d * shift;
                radius += shift;
                foreach (var c in corners) radius = MathF.Max(radius, (c - centre - offset).Length());
            }
        }
        return (offset, radius + ROUND_HOLE_MARGIN);
    }


    private enum AimKind { None, Drag, Node, Board }

    // What the finger shows: a drag from a chip to a board point, a tap on an object, or a tap on a board
    // point (offsets from the board's top-left corner). Kept so a moved layout can aim it again.
    private readonly record struct Aim(AimKind Kind, Node? Node, Vector2 Offset);

    private Aim _aim;
    private int _step;
    private float _circleRadius = CircleGuidanceController.OPEN_RADIUS;
    private Vector2 _aimedFrom;

    private void PointAtBoard(Vector2 offset)
    {
        _aim = new Aim(AimKind.Board, null, offset);
        PlayFinger();
    }

    private void PlayFinger()
    {
        _aimedFrom = LeftTop();
        var a = _aim;
        switch (a.Kind)
        {
            case AimKind.Drag when a.Node is { IsDestroyed: false }:
                _finger?.PlayDrag(a.Node.WorldPosition, LeftTop() + a.Offset);
                break;
            case AimKind.Node:
                _finger?.PlayPoint(Centre(a.Node));
                break;
            case AimKind.Board:
                _finger?.PlayPoint(LeftTop() + a.Offset);
                break;
        }
        if (a.Kind == AimKind.None) return;
        var point = a.Kind switch
        {
            AimKind.Drag => LeftTop() + a.Offset,
            AimKind.Node => Centre(a.Node),
            _ => LeftTop() + a.Offset,
        };
        GuideCaption.Show(Node, _step, point);
    }

    // A resized window moves the board and the panels: the round hole and the finger follow them.
    protected override void LateUpdate()
    {
        if (liftRtf == null || liftRtf.IsDestroyed || liftRtf.WorldPosition == _aimedFrom) return;
        _aimedFrom = liftRtf.WorldPosition;
        circleMask?.RefreshMask(_circleRadius);
        if (_finger is { IsPlaying: true }) PlayFinger();
    }

    private Vector2 LeftTop() => liftRtf?.WorldPosition ?? new Vector2(Core.leftTopX, Core.leftTopY);

    private void SetCircle(Vector2 offset, float radius)
    {
        if (circleMask == null) return;
        circleMask.SetTarget(liftRtf);
        circleMask.SetTargetOffset(offset);
        circleMask.RefreshMask(radius);
        _circleRadius = radius;
    }

    private void HideCircle() => SetCircle(HIDDEN_OFFSET, 0);

    private void ShowRect(Node? target)
    {
        if (rectMask == null) return;
        rectMask.Node.SetActive(true);
        rectMask.SetTarget(target);
    }

    /// <summary>The tray of the step: the side chips go, the middle one gets the shape.</summary>
    public void SetGuideChips(int shapeId)
    {
        var ctrl = Core.gameCtrl;
        if (ctrl == null)
        {
            Log.Error("[E]: GuidePanel.SetGuideChips: no game controller");
            return;
        }
        ctrl.RemoveChip(ctrl.chipNameList[0]);
        ctrl.RemoveChip(ctrl.chipNameList[2]);
        ctrl.SetChipByShapeId(MIDDLE_CHIP, shapeId);
        ctrl.UpdateChipsEnable();
    }

    public static Chip? GuideChip() => Core.gameCtrl?.FindChipByName(MIDDLE_CHIP);

    /// <summary>Draws the object (with its subtree) above the tutorial view, until <see cref="GuideClickSuc"/>.</summary>
    public void LightObj(Node n)
    {
        var over = n.GetComponent<CanvasOverride>() ?? n.AddComponent(new CanvasOverride());
        over.Enabled = true;
        over.OverrideSorting = true;
        over.SortingOrder = LIGHT_ORDER;
        if (!lightObj.Contains(n)) lightObj.Add(n);
    }

    /// <summary>The step's action is done: the finger goes, the round hole opens wide and raised objects go back down.</summary>
    public void GuideClickSuc()
    {
        _finger?.Stop();
        _aim = default;
        GuideCaption.Hide(Node);
        circleMask?.RefreshMask(CircleGuidanceController.OPEN_RADIUS);
        _circleRadius = CircleGuidanceController.OPEN_RADIUS;
        foreach (var n in lightObj)
        {
            if (n.IsDestroyed) continue;
            // Off the same switch the prop overlay uses, so either can raise the object again later.
            var over = n.GetComponent<CanvasOverride>();
            if (over != null) over.Enabled = false;
        }
        lightObj.Clear();
    }

    /// <summary>
    /// The last step: the grade badge grows, breaks through to the grade of the score, and settles back with
    /// the effect behind it; it then drops into place from the top of the screen and the tutorial ends.
    /// </summary>
    public void ShowAchieve()
    {
        Log.Info("ShowAchieve!!!!!");
        _achieve?.Kill();
        if (Stale(gradeTf) && Node.Parent != null) gradeTf = Find(Node.Parent, GRADE_PATH);
        var badge = gradeTf;
        var effect = effectGo;
        var seq = Tween.Sequence().SetTarget(Node);
        if (effect != null)
        {
            effect.SetActive(true);
            if (badge != null) effect.WorldPosition = badge.WorldPosition;
            effect.LocalScale = Vector3.One;
            seq.Insert(ACHIEVE_GROW, effect.ScaleTo(GRADE_REST_SCALE, ACHIEVE_SETTLE).SetEase(Ease.OutElastic));
            seq.InsertCallback(ACHIEVE_GROW + ACHIEVE_SETTLE, () => effect.SetActive(false));
        }
        if (badge != null)
        {
            var rest = badge.LocalPosition;
            seq.Insert(0, badge.ScaleTo(new Vector3(1, 1, 1), ACHIEVE_GROW));
            seq.Insert(ACHIEVE_GROW, badge.ScaleTo(new Vector3(GRADE_REST_SCALE, GRADE_REST_SCALE, 1), ACHIEVE_SETTLE).SetEase(Ease.OutElastic));
            seq.InsertCallback(ACHIEVE_GROW + ACHIEVE_SETTLE, () => DropFromTop(badge, rest));
            seq.Insert(ACHIEVE_GROW + ACHIEVE_SETTLE, badge.MoveYTo(rest.Y, ACHIEVE_DROP).SetEase(Ease.OutElastic, 1f, 0.3f));
        }
        else
        {
            Log.Error("[E]: GuidePanel.ShowAchieve: no grade badge; the step ends without its animation");
            seq.AppendInterval(ACHIEVE_GROW + ACHIEVE_SETTLE + ACHIEVE_DROP);
        }
        if (badge != null) GuideCaption.Show(Node, _step, badge.WorldPosition);
        seq.InsertCallback(ACHIEVE_GROW + ACHIEVE_SETTLE, () => GuideCaption.Hide(Node));
        var view = RankView();
        if (view != null) view.SetAchieveBreak(Core.curScore);
        else Log.Warning("GuidePanel.ShowAchieve: no grade badge view for the break-through");
        seq.OnComplete(AchieveEnd);
        _achieve = seq;
    }

    // The badge starts its drop at the top edge of the screen, straight above where it rests.
    private static void DropFromTop(Node badge, Vector3 rest)
    {
        var parent = badge.Parent;
        float topY = SceneManager.CanvasSize.Y * 0.5f;
        float localTop = parent == null ? topY : parent.WorldToLocal(new Vector2(badge.WorldPosition.X, topY)).Y;
        badge.LocalPosition = new Vector3(rest.X, MathF.Max(localTop, rest.Y), rest.Z);
    }

    private AchieveRankView? RankView()
    {
        if (Core.gameCtrl?.RankView is { IsDestroyed: false } v) return v;
        return gradeTf?.GetComponent<AchieveRankView>();
    }

    private static void AchieveEnd()
    {
        bool last = GuideData.IsDoGuideByKey(GuideDefine.nLastGuideId);
        Log.Info("IsDoGuideByKey:" + last);
        if (last) GuideData.DoNextGuide();
    }

    protected override void OnDestroy()
    {
        _achieve?.Kill();
        _achieve = null;
    }
}
