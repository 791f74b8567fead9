using System.Numerics;
using Engine;
using Game.Shell;
using Engine.UI;
using Game.Data;
using Game.Flow;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// A chip in the tray: the view of one tray slot of the game model (its colour, its shape, whether it fits
/// anywhere live in the slot), the block and outline images that show it, the shadow it casts while dragged
/// and the drop itself.
/// </summary>
public sealed class Chip : Component
{
    // A chip made outside a tray keeps its values in a slot of its own.
    private readonly TraySlot _ownSlot = new(null, -1, "");
    private TraySlot _slot;

    public Chip() => _slot = _ownSlot;

    /// <summary>The model's tray slot this chip shows.</summary>
    public TraySlot Slot => _slot;

    /// <summary>Shows a tray slot now: false once dropped or taken away (destroyed, or kept for a later deal).</summary>
    public bool InTray => !IsDestroyed && !Node.IsDestroyed && _slot.View == this;

    /// <summary>Makes this chip the view of <paramref name="slot"/>.</summary>
    public void Bind(TraySlot slot)
    {
        _slot.Updated -= _onSlotUpdated;
        _slot = slot;
        slot.View = this;
        slot.Updated += _onSlotUpdated ??= OnSlotUpdated;
    }

    private Action? _onSlotUpdated;
    // What the blocks show now; -1 while nothing is built.
    private int _builtShape = -1;
    private int _builtColour = -1;
    private bool _selfWrite;

    /// <summary>Another screen changed the slot through the model: show its shape and colour.</summary>
    private void OnSlotUpdated()
    {
        if (_selfWrite || _builtShape < 0 || IsDestroyed) return;
        if (_slot.ShapeId != _builtShape)
        {
            DestoryChip();
            Node.LocalScale = Vector3.One;
            InitCell();
        }
        else if (_slot.ImgId != _builtColour)
        {
            _builtColour = _slot.ImgId;
            var sprite = GetImage(_builtColour);
            foreach (var b in _blocks) b.Sprite = sprite;
        }
    }

    private void Write(Action<TraySlot, int> set, int value)
    {
        _selfWrite = true;
        try { set(_slot, value); }
        finally { _selfWrite = false; }
    }

    protected override void OnDestroy() => Unbind();

    private void Unbind()
    {
        _slot.Updated -= _onSlotUpdated;
        if (_slot.View != this) return;
        _slot.View = null;
        // A chip taken away while the board plays leaves its slot empty; one that goes with the whole view
        // (quitting) leaves the game's tray as it was.
        if (Core.gameCtrl is { IsDestroyed: false } ctrl && ctrl.Node.ActiveInHierarchy) _slot.Empty();
    }

    /// <summary>
    /// Leaves the tray to wait for another deal: what a destroyed chip would let go of is let go, and it is
    /// made again as the template makes it, keeping its block images for the next shape. The caller kills the
    /// tweens within the chip's node first.
    /// </summary>
    internal void Retire()
    {
        Unbind();
        _slot = _ownSlot;
        // the caller has killed the tweens of the chip's whole subtree: a pass over every tween for each
        // block image would find none and made the wipe's frame pay for eighteen of them
        DestoryChip(tweensKilled: true);
        isInit = false;
        putdownXY = Vector2Int.None;
        preWipeIndexDic.Clear();
        rotationBtn?.Node.SetActive(false);
    }

    public int imgId { get => _slot.ImgId; set => Write(SetImgId, value); }
    public int shapeId { get => _slot.ShapeId; set => Write(SetShape, value); }
    public int initShapeId { get => _slot.InitShapeId; set => Write(SetInitShape, value); }
    public bool isEnable { get => _slot.IsEnable; set => Write(SetEnable, value ? 1 : 0); }

    private static readonly Action<TraySlot, int> SetImgId = (s, v) => s.ImgId = v;
    private static readonly Action<TraySlot, int> SetShape = (s, v) => s.ShapeId = v;
    private static readonly Action<TraySlot, int> SetInitShape = (s, v) => s.InitShapeId = v;
    private static readonly Action<TraySlot, int> SetEnable = (s, v) => s.IsEnable = v != 0;
    public Node? zeroGO;
    public int count;
    public bool isInit;
    public Button? rotationBtn;
    public Vector2Int putdownXY = Vector2Int.None;
    public readonly Dictionary<int, bool> preWipeIndexDic = new();

    private readonly List<Image> _blocks = new();
    private readonly List<Image> _outlines = new();
    // Scratch lists for the shadow, kept so moving a dragged chip does not allocate.
    private readonly List<Vector3> _shadowPositions = new();
    private readonly List<Vector2Int> _shadowCells = new();
    // The cells of a drop, handed to the wipe check and dropped once it returns: one list serves every drop.
    private static readonly WorldLocal<List<Vector2Int>> PlacedCellsW = new(() => new(16));
    private static List<Vector2Int> PlacedCells => PlacedCellsW.Value;

    protected override void Start() => Init();

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        // The template hands the button over; a chip built without it finds it by name.
        rotationBtn ??= Node.Find("RotationBtn")?.GetComponent<Button>();
        if (rotationBtn != null)
        {
            rotationBtn.Node.SetActive(false);
            // once per chip: a chip dealt again keeps its listener
            if (!_rotationHooked) rotationBtn.OnClick.AddListener(OnRotaionClick);
            _rotationHooked = true;
        }
        _selfWrite = true;
        try { Core.Model.Deal(_slot); }
        finally { _selfWrite = false; }
        InitCell();
    }

    private bool _rotationHooked;

    public static int[] RateTable(int score) => GameModel.RateTable(score);

    /// <summary>A base shape drawn by the score band's weights, then one of four turns where it has them.</summary>
    public static int RandomShapeId() => Core.Model.RandomShapeId();

    public void InitCell()
    {
        var pos = ChipPos.GetShapePos(shapeId);
        if (pos == null)
        {
            Log.Info("chip.awake not shape " + shapeId);
            // An empty chip fits nowhere: it must not hold off the end of the game. At tray size and without a
            // grip, its invisible area does not cover its neighbours' either.
            isEnable = false;
            Node.LocalScale = G.SMALL_CHIP_SCALE;
            if (Node.GetComponent<Image>() is { } grip) grip.RaycastTarget = false;
            _builtShape = shapeId;
            _builtColour = imgId;
            return;
        }
        var outline = ResourceMgr.GetIcon(101);
        var block = GetImage(imgId);
        if (block == null) Log.Error("--->>" + imgId);
        // Outlines first so every outline lies behind every block.
        for (int i = 0; i < pos.Length; i++)
            _outlines.Add(MakeImage(i < OutlineNames.Length ? OutlineNames[i] : "cs" + i, outline, pos[i]));
        for (int i = 0; i < pos.Length; i++)
            _blocks.Add(MakeImage(i < BlockNames.Length ? BlockNames[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture), block, pos[i]));
        zeroGO = _blocks[0].Node;
        count = pos.Length;
        // a shape given to a chip that was empty makes it a grip again
        if (Node.GetComponent<Image>() is { RaycastTarget: false } grip2) grip2.RaycastTarget = true;
        _builtShape = shapeId;
        _builtColour = imgId;
        Node.LocalScale = G.SMALL_CHIP_SCALE;
        // A fresh build draws with the default look; make the first evaluation apply grey if it must.
        isEnable = true;
        UpdateIsEnable();
    }

    private static readonly string[] OutlineNames = Enumerable.Range(0, 16).Select(i => "cs" + i).ToArray();
    private static readonly string[] BlockNames =
        Enumerable.Range(0, 16).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    // Block and outline images of an earlier shape, inactive, for the next build.
    private readonly List<Image> _spareImages = new();

    private Image MakeImage(string name, Sprite? sprite, Vector2 at)
    {
        if (_spareImages.Count > 0)
        {
            // as a new one would be: after the images built so far, at full scale, in the default look
            var img = _spareImages[^1];
            _spareImages.RemoveAt(_spareImages.Count - 1);
            var node = img.Node;
            node.Name = name;
            node.LocalPosition = new Vector3(at, 0);
            node.LocalScale = Vector3.One;
            node.SetAsLastSibling();
            node.SetActive(true);
            img.Sprite = sprite;
            img.Material = null;
            img.Color = Color.White;
            img.SetNativeSize();
            return img;
        }
        var n = new Node(name, Node) { LocalPosition = new Vector3(at, 0) };
        var made = n.AddComponent(new Image(sprite) { RaycastTarget = false });
        made.SetNativeSize();
        return made;
    }

    public IReadOnlyList<Image> Blocks => _blocks;

    public bool UpdateIsEnable()
    {
        bool now = Core.CheckEnableState(ChipPos.GetIndexPos(shapeId));
        if (now != isEnable)
        {
            isEnable = now;
            RefreshChipImg();
        }
        return isEnable;
    }

    public void RefreshChipImg()
    {
        foreach (var b in _blocks) b.Material = isEnable ? null : ResourceMgr.grayMat;
    }

    public void SetShapeId(int value)
    {
        Init();
        DestoryChip();
        shapeId = initShapeId = value;
        Node.LocalScale = Vector3.One;
        InitCell();
    }

    /// <summary>Removes the block and outline images (before a rebuild with another shape).</summary>
    public void DestoryChip() => DestoryChip(tweensKilled: false);

    private void DestoryChip(bool tweensKilled)
    {
        // kept for the next shape; killed like a destroyed node's, their tweens go first
        var tweens = tweensKilled ? null : Engine.Tweening.TweenManager.Default;
        foreach (var b in _blocks) Spare(b, tweens);
        foreach (var o in _outlines) Spare(o, tweens);
        _blocks.Clear();
        _outlines.Clear();
        zeroGO = null;
        count = 0;
        _builtShape = _builtColour = -1;
    }

    private void Spare(Image img, Engine.Tweening.TweenManager? tweens)
    {
        tweens?.KillTargetsWithin(img.Node);
        img.Node.SetActive(false);
        _spareImages.Add(img);
    }

    public void ResetPos()
    {
        var pos = ChipPos.GetShapePos(shapeId);
        if (pos == null) return;
        _builtShape = shapeId;
        for (int i = 0; i < pos.Length && i < _blocks.Count; i++)
        {
            _blocks[i].Node.LocalPosition = new Vector3(pos[i], 0);
            _outlines[i].Node.LocalPosition = new Vector3(pos[i], 0);
        }
    }

    public void Scale(float ratio)
    {
        var s = new Vector3(ratio, ratio, 1);
        foreach (var b in _blocks) b.Node.LocalScale = s;
        foreach (var o in _outlines) o.Node.LocalScale = s;
    }

    public static Sprite? GetImage(int n) => ResourceMgr.GetIcon(n);

    // ---- rotation ---------------------------------------------------------------------------------------

    /// <summary>The single block and the two squares look the same however they are turned.</summary>
    public bool CanRotation() => shapeId % 90 is not (0 or 5 or 6) && ChipPos.ContainsShapeId(shapeId);

    public void Rotation90()
    {
        if (!CanRotation()) return;
        if (GuideData.IsDoGuideByKey(3)) GuideData.DoNextGuide();
        shapeId = ChipPos.GetShapeId(shapeId, 90);
        ResetPos();
        UpdateIsEnable();
    }

    public void OnRotaionClick() => Rotation90();

    public void SetRotationStatus(bool active)
    {
        if (rotationBtn != null) rotationBtn.Node.SetActive(active && CanRotation());
    }

    /// <summary>Back to the shape the chip was dealt with (leaving rotation mode without a drop).</summary>
    public void SetInitShapeId()
    {
        if (shapeId == initShapeId) return;
        shapeId = initShapeId;
        ResetPos();
        UpdateIsEnable();
    }

    // ---- drop ---------------------------------------------------------------------------------------------

    /// <summary>The board cell under the centre of the anchor block; may lie off the board.</summary>
    public Vector2Int GetPutDownPos()
    {
        if (zeroGO == null) return Vector2Int.None;
        var p = zeroGO.WorldPosition;
        if (Core.cellLen <= 0) return Vector2Int.None;
        return new Vector2Int((int)MathF.Floor((p.X - Core.leftTopX) / Core.cellLen), (int)MathF.Floor((Core.leftTopY - p.Y) / Core.cellLen));
    }

    public bool CheckPutDown(int startX, int startY)
    {
        var offsets = ChipPos.GetIndexPos(shapeId);
        if (offsets == null || zeroGO == null) return false;
        var ctrl = Core.gameCtrl;
        foreach (var o in offsets)
        {
            int x = startX + o.x, y = startY + o.y;
            if (!Core.CellEmpty(x, y) || ctrl?.GetBgCell(x, y) == null) return false;
        }
        return true;
    }

    /// <summary>
    /// The drop: the rules change the game model (cells, score, wiped lines, honors, the tray) and the board's
    /// view follows its events; this chip adds what is its own to show (its shadow going, the bonus label).
    /// </summary>
    public bool PutDown(int startX, int startY)
    {
        if (!CheckPutDown(startX, startY)) return false;
        var ctrl = Core.gameCtrl!;
        var model = Core.Model;
        bool guiding = GuideData.IsDoGuiding();
        // The rule changes the model; the board's view paints the cells, counts the blocks up and plays the wipe
        // from its events.
        if (!model.Drop(_slot, startX, startY, PlacedCells, out var marks)) return false;
        int lines = marks.LineCount;
        // An emptied board pays its bonus with this drop (its label lands later); not in the tutorial.
        bool boardCleared = lines > 0 && !guiding && model.IsEmpty();
        // the label's place comes from the preview, which hiding the shadow forgets
        var center = lines > 0 ? WipeCenter() : Vector3.Zero;
        HideShadow(lines > 0);
        if (lines > 0) ctrl.PlayScoreEffect(lines - 1, center);
        if (guiding && !GuideData.RemoveCellCondition(lines)) return false;
        bool paid = false;
        if (ctrl.inRotationing)
        {
            if (shapeId != initShapeId) paid = LocalDB.instance().DeleteItemCount(G.IID_ROTATION, 1);
            ctrl.ChangeRotationStatus();
        }
        _slot.Empty();
        ctrl.ReleaseChip(this);
        ctrl.CheckAndNewChips();
        ctrl.UpdateChipsEnable();
        bool over = model.CheckGameOver();
        if (lines == 0 && over) model.DeclareLoss();
        // After the new tray: the chips dealt by this drop are drawn from the score before the bonus, as the
        // bonus is the label's, which lands about 3 s later.
        if (boardCleared)
        {
            ctrl.HoldClearBonus(G.ALL_WIPE_SCORE, model.BestScore);
            model.AddScore(G.ALL_WIPE_SCORE);
        }
        // A paid rotation is saved with its drop in this frame, so no kill can keep the one without the other.
        if (paid) Core.SaveGameData();
        else Core.SaveGameDataSoon();
        return true;
    }

    /// <summary>Where the bonus label starts: the middle of this chip's blocks that lay in a completed line.</summary>
    private Vector3 WipeCenter()
    {
        var center = new CenterHelper();
        var ctrl = Core.gameCtrl;
        for (int i = 0; i < PlacedCells.Count; i++)
            if (preWipeIndexDic.ContainsKey(i) && ctrl?.GetBgCell(PlacedCells[i].x, PlacedCells[i].y) is { } cell)
                center.AppendPosition(cell.Node.LocalPosition);
        return center.GetCenter();
    }

    // ---- shadow and preview -------------------------------------------------------------------------------

    public void CheckShadow()
    {
        var xy = GetPutDownPos();
        var positions = GetShadowPositon(xy.x, xy.y);
        if (positions.Count == 0)
        {
            UpdateZorePos(Vector2Int.None, false);
            return;
        }
        if (UpdateZorePos(xy, false)) ShowShadow(positions);
    }

    /// <summary>World positions of the cells the chip would cover with its anchor at (x, y); empty when it does not fit.</summary>
    public List<Vector3> GetShadowPositon(int x, int y)
    {
        _shadowPositions.Clear();
        if (!CheckPutDown(x, y)) return _shadowPositions;
        var ctrl = Core.gameCtrl!;
        foreach (var o in ChipPos.GetIndexPos(shapeId)!)
        {
            var wp = ctrl.GetBgCell(x + o.x, y + o.y)!.Node.WorldPosition;
            _shadowPositions.Add(new Vector3(wp, 0));
        }
        return _shadowPositions;
    }

    public bool UpdateZorePos(Vector2Int cell, bool hasWipe)
    {
        if (cell == putdownXY) return false;
        if (cell == Vector2Int.None) HideShadow(hasWipe);
        putdownXY = cell;
        return true;
    }

    public void ShowShadow(List<Vector3> positions)
    {
        var offsets = ChipPos.GetIndexPos(shapeId);
        if (offsets == null) return;
        _shadowCells.Clear();
        foreach (var o in offsets) _shadowCells.Add(new Vector2Int(putdownXY.x + o.x, putdownXY.y + o.y));
        Core.CheckWipePreview(_shadowCells, imgId, preWipeIndexDic);
        var ctrl = Core.gameCtrl!;
        var normal = ResourceMgr.GetIcon(imgId);
        var lit = ResourceMgr.GetIcon(imgId + 10);
        for (int k = 0; k < positions.Count; k++)
        {
            var shadow = ctrl.GetShadowCell(k);
            if (shadow == null) continue;
            bool wipe = preWipeIndexDic.ContainsKey(k);
            shadow.Node.WorldPosition = new Vector2(positions[k].X, positions[k].Y);
            shadow.Node.SetActive(true);
            shadow.Color = new Color(1, 1, 1, 0.4f);
            shadow.Sprite = wipe ? lit : normal;
            shadow.SetNativeSize();
            shadow.Node.LocalScale = wipe ? Vector3.One : G.DRAG_CHIP_SCALE;
            SetCellPreview(k, wipe);
        }
    }

    public void HideShadow(bool hasWipe)
    {
        preWipeIndexDic.Clear();
        var ctrl = Core.gameCtrl;
        for (int k = 0; k < count; k++)
        {
            ctrl?.GetShadowCell(k)?.Node.SetActive(false);
            SetCellPreview(k, false);
        }
        if (!hasWipe) Core.CancelPreview();
    }

    /// <summary>A dragged block that would complete a line shows full size in the lit colour.</summary>
    public void SetCellPreview(int index, bool wipe)
    {
        if (index < 0 || index >= _blocks.Count) return;
        var s = wipe ? Vector3.One : G.DRAG_CHIP_SCALE;
        _blocks[index].Node.LocalScale = s;
        _outlines[index].Node.LocalScale = s;
        _blocks[index].Sprite = ResourceMgr.GetIcon(wipe ? imgId + 10 : imgId);
    }
}
