/*
 * Scrolls a content node by writing its local position, with pointer handlers and LateUpdate
 * sharing the work. Drag and wheel handlers move the content at once; LateUpdate then applies the
 * glide, the elastic spring or the clamp, measures the drag speed and raises OnValueChanged.
 * Everything is computed in the space of the content's parent, from view and content bounds that
 * UpdateBounds caches. Those bounds hold only for the position at which they were taken, so each
 * path refreshes them before it calls CalculateOffset or works out a normalised position.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Decides what is done with the result of CalculateOffset: Unrestricted makes it zero, Elastic
/// gives part of it back during a drag and springs over the rest later, Clamped applies it whole on
/// each move.
/// </summary>
public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A content node moved inside a masked viewport by dragging, the wheel and inertia. Positions are the
/// content's local position in its parent (normally the viewport), in canvas units.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of LateUpdate; in between it makes the elastic spring
    /// three times slower, so wheel steps past an edge are not snatched back.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Pointer and content positions at the start of the drag, both in the space of the content's
    /// parent. They stay fixed for the whole drag, and OnDrag works from them.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content bounds are widened to at least the view's size, so they can be larger than the
    /// content's real rectangle.
    /// </summary>
    private Bounds _viewBounds, _contentBounds;
    private Bounds _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first LateUpdate with content has stored a state to compare with; that first
    /// pass raises no event.
    /// </summary>
    private bool _hasPrev;

    private readonly struct Bounds : IEquatable<Bounds>
    {
        public readonly Vector2 Min, Max;
        public Bounds(Vector2 min, Vector2 max) { Min = min; Max = max; }
        public Vector2 Size => Max - Min;
        public bool Equals(Bounds o) => Min == o.Min && Max == o.Max;
        public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
        public override int GetHashCode() => HashCode.Combine(Min, Max);
    }

    public Node? Content { get; set; }
    /// <summary>The masked area; the scroll view's own node when not set.</summary>
    public Node? Viewport { get; set; }
    /// <summary>
    /// An axis that is switched off ignores drag, wheel, glide and spring, but the normalised
    /// setters still move it.
    /// </summary>
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>
    /// When off, the speed is dropped at the first LateUpdate after a drag; an elastic overshoot
    /// still springs back.
    /// </summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> when the content or the bounds moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Canvas units per second of the content.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private Node ViewNode => Viewport ?? Node;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Builds a scroll view: this node with a clear hit area, a masked "Viewport" and a "Content" inside.</summary>
    public static ScrollView Create(Node parent, string name, Vector2 size, bool vertical = true, bool horizontal = false)
    {
        var root = new Node(name, parent) { SizeDelta = size };
        root.AddComponent(new Image { Color = Color.Clear });
        var viewport = new Node("Viewport", root);
        viewport.Stretch();
        viewport.AddComponent<RectMask>();
        // Anchored and pivoted at the top-left corner, so content that is made larger grows to the
        // right and downwards while its top stays put. It starts at the view's size, which leaves
        // nothing to scroll until it is enlarged.
        var content = new Node("Content", viewport)
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = new Vector2(0, 1),
            Pivot = new Vector2(0, 1),
            SizeDelta = size,
        };
        var sv = root.AddComponent<ScrollView>();
        sv.Viewport = viewport;
        sv.Content = content;
        sv.Vertical = vertical;
        sv.Horizontal = horizontal;
        return sv;
    }

    // ---- pointer ------------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Without a parent for the content there is no space to measure the pointer in, so no drag
        // starts.
        if (!IsActiveAndEnabled || Content?.Parent is not { } space) return;
        UpdateBounds();
        _pointerStart = space.WorldToLocal(eventData.Position);
        _contentStart = Position;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content?.Parent is not { } space) return;
        UpdateBounds();
        // The target comes from the total pointer movement since the drag began, not from
        // per-frame steps. Rubber-band resistance therefore does not add up, and the content meets
        // the pointer again when it is pulled back inside.
        var delta = space.WorldToLocal(eventData.Position) - _pointerStart;
        var position = _contentStart + delta;
        // The cached bounds belong to the present position, so the delta passed is relative to
        // that and not to the start of the drag.
        var offset = CalculateOffset(position - Position);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has just put the content on the edge; taking away a smaller amount of the
            // same sign lets it stick out by the damped distance.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetPosition(position);
    }

    /// <summary>
    /// Leaves the velocity that LateUpdate measured during the drag, which becomes the starting
    /// speed of the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        // The wheel turned away from the user shows what lies above (or, on a horizontal list, to the left).
        var d = eventData.ScrollDelta;
        // A list that scrolls one way takes the stronger of the two wheel axes, so a sideways
        // wheel also moves a vertical list. Ties go to Y.
        float larger = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? d.Y : d.X;
        Vector2 step;
        if (Vertical && !Horizontal) step = new Vector2(0, -larger);
        else if (Horizontal && !Vertical) step = new Vector2(larger, 0);
        else step = new Vector2(d.X, -d.Y);
        var position = Position + step * ScrollSensitivity;
        // Only Clamped stops here. Elastic content may pass the edge and is brought back by the
        // spring in LateUpdate.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Position);
        _scrolling = true;
        SetPosition(position);
        UpdateBounds();
    }

    // ---- movement -----------------------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A held content is left to OnDrag, and dt must be positive because the spring divides by
        // it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Position;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    // The spring takes over the current speed through v, so a glide that crosses
                    // an edge slows down and returns without a jolt.
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate. At
                    // 0.135 and 60 frames a second the factor is about 0.967, so a speed of 600
                    // falls to about 580 in one frame. Below 1 unit a second it is set to zero,
                    // which ends the glide.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                // SetPosition has not run yet, so Position and the cached bounds still agree and
                // the difference is the true step.
                var clampOffset = CalculateOffset(position - Position);
                position += clampOffset;
                // stopping at an edge ends the glide on that axis
                if (clampOffset.X != 0) _velocity.X = 0;
                if (clampOffset.Y != 0) _velocity.Y = 0;
            }
            SetPosition(position);
            UpdateBounds();
        }

        if (_dragging && Inertia && dt > 0)
        {
            // Blends the speed of this frame into the running value, by about a sixth at 60 frames
            // a second and fully from 0.1 seconds up. Holding still before release lets the speed
            // fade, so the content does not fly off. This must come before _prevPosition is
            // overwritten below.
            var newVelocity = (Position - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        // Moves made by handlers, setters or resizing are noticed here by comparison, so several
        // in one frame raise a single event.
        if (!_hasPrev || !_viewBounds.Equals(_prevViewBounds) || !_contentBounds.Equals(_prevContentBounds) || Position != _prevPosition)
        {
            bool first = !_hasPrev;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Position;
            _hasPrev = true;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    /// <summary>
    /// Callers check Content for null first; the same holds for SetPosition and UpdateBounds.
    /// </summary>
    private Vector2 Position
    {
        get
        {
            var p = Content!.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Puts back the present coordinate on a switched-off axis, so callers can compute both axes
    /// freely. Depth is kept.
    /// </summary>
    private void SetPosition(Vector2 position)
    {
        var c = Content!;
        var cur = c.LocalPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position.X != cur.X || position.Y != cur.Y) c.LocalPosition = new Vector3(position, cur.Z);
    }

    /// <summary>Content and view rectangles in the content's parent space.</summary>
    private void UpdateBounds()
    {
        var content = Content!;
        var space = content.Parent;
        var view = ViewNode;
        Span<Vector2> corners = stackalloc Vector2[4];
        // When the view is the content's parent, its local rectangle is already in the right
        // space; otherwise its world corners are converted.
        if (space == view)
        {
            var r = view.LocalRect;
            _viewBounds = new Bounds(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax));
        }
        else
        {
            view.GetWorldCorners(corners);
            _viewBounds = BoundsOf(corners, space);
        }
        var lr = content.LocalRect;
        // The local matrix carries the corners into the parent's space, so a scaled or rotated
        // content is measured by the upright box around it.
        var m = content.LocalMatrix;
        corners[0] = Vector2.Transform(new Vector2(lr.X, lr.Y), m);
        corners[1] = Vector2.Transform(new Vector2(lr.X, lr.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(lr.XMax, lr.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(lr.XMax, lr.Y), m);
        var cb = BoundsOf(corners, null);

        // Content smaller than the view behaves as if it filled the view, placed by its pivot.
        var min = cb.Min;
        var max = cb.Max;
        var excess = _viewBounds.Size - cb.Size;
        // For a view 400 high and content 100 high with pivot Y 1, the excess of 300 all goes
        // below the content, so it rests at the top of the view. A pivot of 0.5 would centre it.
        if (excess.X > 0) { min.X -= excess.X * content.Pivot.X; max.X += excess.X * (1 - content.Pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * content.Pivot.Y; max.Y += excess.Y * (1 - content.Pivot.Y); }
        _contentBounds = new Bounds(min, max);
    }

    /// <summary>
    /// Smallest upright box around the points; with no node given they are taken as they are.
    /// </summary>
    private static Bounds BoundsOf(ReadOnlySpan<Vector2> pts, Node? toLocalOf)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < pts.Length; i++)
        {
            var p = toLocalOf != null ? toLocalOf.WorldToLocal(pts[i]) : pts[i];
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to stay over the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The content bounds are at least as large as the view, so, rounding aside, only one edge
        // per axis can fall short. With a view from 0 to 400 and content from -600 to 400, a delta
        // of -50 leaves the top at 350 and gives an offset of +50.
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.Min.X) offset.X = _viewBounds.Min.X - min.X;
            else if (max.X < _viewBounds.Max.X) offset.X = _viewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.Max.Y) offset.Y = _viewBounds.Max.Y - max.Y;
            else if (min.Y > _viewBounds.Min.Y) offset.Y = _viewBounds.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance pulled past an edge into a smaller one that approaches the view's size
    /// but does not reach it. For a view of 400, a pull of 100 gives about 48. The sign follows the
    /// input, and an empty view gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit keeps the division below from failing when the smoothing time is zero or
        // negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A cheap approximation of e to the power -x, the decay factor of the spring. From 100
        // towards 0 at rest, with smoothTime 0.1 and dt 0.02, omega is 20, x is 0.4 and the factor
        // about 0.67; the output is about 93.8 and the velocity about -536.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // do not overshoot
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    // ---- normalised position ------------------------------------------------------------------------------

    /// <summary>0 at the left or bottom edge, 1 at the right or top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Share of the hidden length that lies before the view's lower or left edge. Content 1000 high
    /// in a view of 400 hides 600; with its bottom 150 below the view the result is 0.25. An
    /// overshoot gives values outside 0 to 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        float vMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        float hidden = axis == 0 ? _contentBounds.Size.X - _viewBounds.Size.X : _contentBounds.Size.Y - _viewBounds.Size.Y;
        // Nothing is hidden, so a division would blow up; the answer is one end or the other.
        if (MathF.Abs(hidden) < 0.001f) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / hidden;
    }

    /// <summary>
    /// Writes the position directly, without the axis switches or any limit on value. The velocity
    /// is left alone, and OnValueChanged follows from the next LateUpdate.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.Min.X : _contentBounds.Min.Y;
        float vMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        float hidden = axis == 0 ? _contentBounds.Size.X - _viewBounds.Size.X : _contentBounds.Size.Y - _viewBounds.Size.Y;
        // Inverse of GetNormalized: with 600 hidden and the view starting at 0, a value of 1 puts
        // the content's lower edge at -600, which shows its top.
        float newMin = vMin - value * hidden;
        float move = newMin - cMin;
        if (MathF.Abs(move) < 0.001f) return;
        var p = Content.LocalPosition;
        if (axis == 0) p.X += move;
        else p.Y += move;
        Content.LocalPosition = p;
        UpdateBounds();
    }
}
