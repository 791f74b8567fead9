namespace Game.Puzzle;

/// <summary>
/// One of the tray's three places: whether a chip waits there, its shape (now and as dealt), its colour and
/// whether it fits anywhere. The chip's view reads and writes these through its own fields; every change is
/// announced by the model that owns the slot.
/// </summary>
public sealed class TraySlot
{
    private readonly GameModel? _owner;
    private bool _filled;
    private int _shapeId;
    private int _initShapeId;
    private int _imgId;
    private bool _isEnable = true;

    public TraySlot(GameModel? owner, int index, string name)
    {
        _owner = owner;
        Index = index;
        Name = name;
    }

    /// <summary>0 left, 1 middle, 2 right; −1 for a chip that belongs to no tray.</summary>
    public int Index { get; }

    public string Name { get; }

    /// <summary>The view that shows this slot now, if any.</summary>
    public object? View { get; set; }

    /// <summary>A chip waits here (it has not been dropped, removed or left undealt).</summary>
    public bool Filled
    {
        get => _filled;
        set { if (_filled != value) { _filled = value; Changed(); } }
    }

    public int ShapeId
    {
        get => _shapeId;
        set { if (_shapeId != value) { _shapeId = value; Changed(); } }
    }

    public int InitShapeId
    {
        get => _initShapeId;
        set { if (_initShapeId != value) { _initShapeId = value; Changed(); } }
    }

    public int ImgId
    {
        get => _imgId;
        set { if (_imgId != value) { _imgId = value; Changed(); } }
    }

    public bool IsEnable
    {
        get => _isEnable;
        set { if (_isEnable != value) { _isEnable = value; Changed(); } }
    }

    /// <summary>A chip waits here with a shape the catalogue knows (a damaged save can leave one without).</summary>
    public bool IsPlayable => _filled && ChipPos.ContainsShapeId(_shapeId);

    /// <summary>The shape id as the saved game keeps it: −1 for an empty place.</summary>
    public int SavedShapeId => _filled ? _shapeId : -1;

    /// <summary>A new chip arrives: no shape or colour yet, counted as fitting until it is first evaluated.</summary>
    public void Fill()
    {
        _filled = true;
        _shapeId = _initShapeId = _imgId = 0;
        _isEnable = true;
        Changed();
    }

    /// <summary>The chip went (dropped or removed).</summary>
    public void Empty() => Filled = false;

    /// <summary>Raised after any change of this slot (the chip that shows it redraws what others changed).</summary>
    public event Action? Updated;

    private void Changed()
    {
        Updated?.Invoke();
        _owner?.RaiseTrayChanged(Index);
    }
}
