using System.Numerics;

namespace Engine.UI;

public enum ButtonTransition { None, Scale }

/// <summary>
/// A clickable graphic. Not interactable, it takes no clicks and its images show the grey look; pressed, it
/// shrinks a little until released.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    private readonly List<(Image Image, Material? Original)> _greyed = new();
    private bool _interactable = true;
    private bool _pressed;
    private bool _inside;
    private float _factor = 1f;
    private Vector3 _baseScale = Vector3.One;
    private bool _scaling;

    public UIEvent OnClick { get; } = new();

    public Button() => UpdateAsleep = true; // awake only while it scales

    /// <summary>The graphic that is hit and shown; the node's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ButtonTransition Transition { get; set; } = ButtonTransition.Scale;
    /// <summary>Scale factor while pressed.</summary>
    public float PressedScale { get; set; } = 0.95f;
    /// <summary>Seconds the press scaling takes each way.</summary>
    public float ScaleDuration { get; set; } = 0.06f;
    /// <summary>Also grey the images below the button (icons) when it is not interactable.</summary>
    public bool GreyChildren { get; set; } = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!IsAwake) return; // Awake applies it
            if (value) RestoreMaterials();
            else ApplyGrey();
            if (!value) Release(instant: true);
        }
    }

    public bool IsPressed => _pressed;

    protected override void Awake()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
        if (TargetGraphic == null) Log.Warning($"Button on '{Node.Path}' has no graphic to hit");
        if (!_interactable) ApplyGrey();
    }

    protected override void OnDisable() => Release(instant: true);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable) return;
        _pressed = true;
        _inside = true;
        StartScaling();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        StartScaling();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _inside = true;
        if (_pressed) StartScaling();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _inside = false;
        if (_pressed) StartScaling();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (ignored when it is not interactable).</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    private float TargetFactor => _pressed && _inside && Transition == ButtonTransition.Scale ? PressedScale : 1f;

    private void StartScaling()
    {
        if (Transition == ButtonTransition.None && _factor == 1f) return;
        if (!_scaling)
        {
            if (_factor == 1f) _baseScale = Node.LocalScale;
            _scaling = true;
            UpdateAsleep = false;
        }
    }

    // Only a button that is growing or shrinking back needs its frames.
    private void StopScaling()
    {
        _scaling = false;
        UpdateAsleep = true;
    }

    protected internal override void Update()
    {
        if (!_scaling) return;
        float target = TargetFactor;
        float step = ScaleDuration > 0 ? (1f - PressedScale) / ScaleDuration * Time.UnscaledDeltaTime : 1f;
        if (MathF.Abs(target - _factor) <= step || step <= 0) _factor = target;
        else _factor += MathF.Sign(target - _factor) * step;
        ApplyScale();
        if (_factor == target && !_pressed) StopScaling();
    }

    private void ApplyScale() =>
        Node.LocalScale = new Vector3(_baseScale.X * _factor, _baseScale.Y * _factor, _baseScale.Z);

    private void Release(bool instant)
    {
        _pressed = false;
        if (!instant || !_scaling) return;
        _factor = 1f;
        ApplyScale();
        StopScaling();
    }

    private void ApplyGrey()
    {
        if (_greyed.Count > 0) return;
        if (TargetGraphic is Image target) Grey(target);
        if (!GreyChildren || Node.IsDestroyed) return;
        GreyBelow(Node);
    }

    private void GreyBelow(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image img && img != TargetGraphic) Grey(img);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) GreyBelow(children[i]);
    }

    private void Grey(Image img)
    {
        _greyed.Add((img, img.Material));
        img.Material = Material.Grey;
    }

    // An image whose material was changed meanwhile keeps the newer one.
    private void RestoreMaterials()
    {
        foreach (var (img, original) in _greyed)
            if (img.Material == Material.Grey) img.Material = original;
        _greyed.Clear();
    }
}
