using System.Numerics;
using Engine;
using Game.Shell;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Flow;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// Moves a chip from the tray to the board with the finger: the chip floats above the finger with its shadow
/// and the wipe preview, drops on release over a free place and flies back otherwise. In rotation mode a
/// short tap turns the chip and a long press (or moving the finger) picks it up.
/// </summary>
public sealed class DragBehaviour : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Longest press that counts as a tap in rotation mode.</summary>
    public const float LONG_PRESS = 0.6f;

    public Vector3 srcPosition;
    public bool draging;
    /// <summary>Picked up with the keyboard: no finger holds it, so lifting the finger does not drop it.</summary>
    public bool heldByKeys;
    /// <summary>Picked up by a click (with click-to-place on): it follows the pointer until the next click.</summary>
    public bool heldByClick;
    /// <summary>Longest press that picks a chip up instead of dragging it, with click-to-place on.</summary>
    public const float CLICK_PICK = 0.35f;
    private float _downTime = -1;
    private bool _dragged;

    private static readonly WorldLocal<DragBehaviour?> ClickHeldW = new();
    /// <summary>The chip a click holds, if any.</summary>
    public static DragBehaviour? ClickHeld { get => ClickHeldW.Value; private set => ClickHeldW.Value = value; }
    public float clickTime;
    private PointerEventData? _eventData;
    private FadeGroup? _canvasGroup;
    private Chip? _chip;
    private Node? _canvas;
    private Vector3 _slotLocal;
    private Engine.Tweening.Tween? _flyBack;

    /// <summary>How long the fly-back to the slot takes.</summary>
    public const float FLY_BACK = 0.18f;

    /// <summary>Drawing order of a chip in the hand, above the panels it passes over.</summary>
    public const int DRAG_ORDER = 10;

    protected override void Awake()
    {
        _chip = Node.GetComponent<Chip>();
        _canvasGroup = Node.GetComponent<FadeGroup>();
    }

    protected override void Start()
    {
        srcPosition = new Vector3(Node.WorldPosition, 0);
        // The slot is kept in the tray's own space too, so a resized window still sends the chip home.
        _slotLocal = Node.LocalPosition;
        _canvas = Node.Root;
    }

    private static GameCtrl? Ctrl => Core.gameCtrl;

    private static bool InRotation => Ctrl?.inRotationing == true;

    public static bool ConditionDrag()
    {
        if (GuideData.IsDoGuideByKey(3)) return false;
        return Ctrl?.IsGamePlaying == true;
    }

    /// <summary>Height above the finger: 2.5 cells for a flat chip, 3 for a taller one.</summary>
    public float PosOffset()
    {
        int h = _chip != null ? ChipPos.GetShapeHeight(_chip.shapeId) : 1;
        return Core.cellLen * (h == 1 ? 2.5f : 3f);
    }

    private void MoveToPointer(Vector2 pointer)
    {
        Node.WorldPosition = new Vector2(pointer.X, pointer.Y + PosOffset());
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _downTime = (float)Time.TimeSinceStart;
        _dragged = false;
        if (!InRotation)
        {
            BeginMoveChip(eventData.Position);
            return;
        }
        _eventData = eventData.Clone();
        clickTime = (float)Time.TimeSinceStart;
    }

    protected override void Update()
    {
        if (heldByClick)
        {
            FollowClick();
            return;
        }
        if (Input.NoFingerDown && draging && !heldByKeys) EndMoveChip();
        if (ConditionDrag() && clickTime > 0 && Time.TimeSinceStart - clickTime > LONG_PRESS && !draging && _eventData != null)
            BeginMoveChip(_eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (InRotation && Time.TimeSinceStart - clickTime < LONG_PRESS && !draging)
        {
            clickTime = 0;
            if (!GuideData.IsDoGuideByKey(4)) _chip?.Rotation90();
            return;
        }
        if (draging && !_dragged && !InRotation && DesktopOptions.ClickToPlace && Time.TimeSinceStart - _downTime < CLICK_PICK)
        {
            // a click, not a drag: the chip stays in the hand and follows the pointer
            heldByClick = true;
            ClickHeld = this;
            return;
        }
        EndMoveChip();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragged = true;
        BeginMoveChip(eventData.Position);
        if (draging) MoveToPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!ConditionDrag() || !draging) return;
        MoveToPointer(eventData.Position);
        _chip?.CheckShadow();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (ConditionDrag()) EndMoveChip();
    }

    /// <summary>Picks the chip up as if a finger were at <paramref name="pointer"/>; true when it is in the hand.</summary>
    public bool BeginKeyMove(Vector2 pointer)
    {
        BeginMoveChip(pointer);
        heldByKeys = draging;
        return draging;
    }

    /// <summary>Moves a chip in the hand as if the finger moved to <paramref name="pointer"/>.</summary>
    public void KeyMove(Vector2 pointer)
    {
        if (!draging) return;
        MoveToPointer(pointer);
        _chip?.CheckShadow();
    }

    /// <summary>Drops a chip held by the keys where it is; false (still in the hand) when it does not fit.</summary>
    public bool KeyPutDown()
    {
        if (!draging || _chip == null) return false;
        if (!CheckPutDown()) return false;
        heldByKeys = false;
        return true;
    }

    protected override void OnDestroy()
    {
        if (ClickHeld == this) ClickHeld = null;
    }

    /// <summary>The chip leaves the tray to wait for another deal: out of the hand, back to the template's state.</summary>
    internal void Retire()
    {
        ReleaseClick();
        draging = heldByKeys = _dragged = false;
        _downTime = -1;
        clickTime = 0;
        _eventData = null;
        _flyBack?.Kill();
        _flyBack = null;
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
        SetOnTop(false);
    }

    /// <summary>Dealt again into a slot: the slot it flies back to, as its first frame would take it.</summary>
    internal void Reseat()
    {
        srcPosition = new Vector3(Node.WorldPosition, 0);
        _slotLocal = Node.LocalPosition;
        _canvas = Node.Root;
    }

    // A chip held by a click hovers over the board with its shadow; the next press drops it there, or sends it
    // home when it does not fit; the secondary button sends it home at once.
    private void FollowClick()
    {
        if (!draging || _chip == null || !ConditionDrag())
        {
            PutBack();
            return;
        }
        if (Input.SecondaryPressedThisFrame)
        {
            PutBack();
            return;
        }
        if (Input.PointerPressedThisFrame)
        {
            MoveToPointer(Input.PointerPosition);
            ReleaseClick();
            if (!CheckPutDown()) PutBack();
            return;
        }
        MoveToPointer(Input.PointerPosition);
        _chip.CheckShadow();
    }

    private void ReleaseClick()
    {
        heldByClick = false;
        if (ClickHeld == this) ClickHeld = null;
    }

    /// <summary>Sends a chip in the hand back to its slot without trying to drop it.</summary>
    public void PutBack()
    {
        ReleaseClick();
        if (!draging || _chip == null) return;
        heldByKeys = false;
        if (InRotation) _chip.SetRotationStatus(true);
        Reset();
        draging = false;
        Ctrl?.LockOptGroup(true);
    }

    public void BeginMoveChip(Vector2 pointer)
    {
        if (!ConditionDrag() || draging || _chip == null) return;
        clickTime = 0;
        _flyBack?.Kill();
        _flyBack = null;
        if (InRotation) _chip.SetRotationStatus(false);
        draging = true;
        MoveToPointer(pointer);
        Node.LocalScale = Vector3.One;
        Node.SetSiblingIndex(999);
        SetOnTop(true);
        _chip.Scale(G.DRAG_CHIP_SCALE.X);
        SoundBase.Instance?.PlayPickupClip();
        var ctrl = Ctrl;
        ctrl?.LockOptGroup(false);
        ctrl?.HideHintChip();
        _chip.CheckShadow();
        if (!_chip.isEnable && _canvasGroup != null) _canvasGroup.Alpha = 0.7f;
    }

    public void EndMoveChip()
    {
        if (!draging || _chip == null) return;
        if (CheckPutDown()) return;
        if (InRotation) _chip.SetRotationStatus(true);
        Reset();
        draging = false;
        var ctrl = Ctrl;
        ctrl?.LockOptGroup(true);
        if (GuideData.IsDoGuiding()) GuideData.RePlayGuide();
    }

    /// <summary>Drops the chip where its anchor block is; true when it was placed (the chip is gone).</summary>
    public bool CheckPutDown()
    {
        var xy = _chip!.GetPutDownPos();
        if (xy.x < 0 || xy.x >= Core.SIZE || xy.y < 0 || xy.y >= Core.SIZE) return false;
        var ctrl = Ctrl;
        if (!_chip.PutDown(xy.x, xy.y)) return false;
        SoundBase.Instance?.PlayPutDownClip();
        draging = false;
        // The chip's node is gone; the tray takes input again.
        ctrl?.LockOptGroup(true);
        return true;
    }

    /// <summary>Back to the tray slot at tray size, with the hint shown again.</summary>
    public void Reset()
    {
        if (_chip == null) return;
        _chip.UpdateZorePos(Vector2Int.None, false);
        _chip.Scale(1);
        Node.LocalScale = G.SMALL_CHIP_SCALE;
        _flyBack = Node.MoveTo(_slotLocal, FLY_BACK).SetEase(Engine.Tweening.Ease.OutQuad);
        Ctrl?.ShowHintChip();
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
        SetOnTop(false);
    }

    private void SetOnTop(bool on)
    {
        var over = Node.GetComponent<CanvasOverride>();
        if (over == null) return;
        over.Enabled = on;
        // The tutorial's dark layer draws above the views; a chip in the hand must stay above it.
        if (on) over.SortingOrder = GuideData.IsDoGuiding() ? GuidePanel.HAND_ORDER : DRAG_ORDER;
    }
}
