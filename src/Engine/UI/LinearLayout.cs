/*
 * Lays children out in a row or a column with one algorithm: the constructor flag picks the main
 * axis, and the other becomes the cross axis. The base class drives it: RebuildNow collects
 * RectChildren, lets a ContentSizeFitter read the preferred sizes, then calls Arrange, which
 * measures the children, shares out spare room and hands each rectangle to SetChild. Axis 0 is
 * width and axis 1 is height throughout. Property setters only mark the layout dirty; the next
 * LateUpdate does the work.
 */
namespace Engine.UI;

/// <summary>Children side by side along one axis, with spacing, padding and alignment.</summary>
public abstract class LinearLayout : LayoutGroup
{
    private readonly bool _vertical;
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;
    private float[] _sizes = new float[8];

    protected LinearLayout(bool vertical) => _vertical = vertical;

    public float Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    /// <summary>Set the children's widths (to their preferred widths, expanded when asked).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; MarkDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; MarkDirty(); } }
    /// <summary>Share spare width among the children (their sizes when controlled, else their slots).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; MarkDirty(); } }

    /// <summary>
    /// Puts preferred widths into the base class's change signature when this layout reads them;
    /// otherwise a child whose preferred width changed while its size stayed the same would go
    /// unnoticed.
    /// </summary>
    protected override bool UsesPreferredWidth => _controlWidth;
    protected override bool UsesPreferredHeight => _controlHeight;

    private int MainAxis => _vertical ? 1 : 0;
    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    /// <summary>
    /// A controlled axis is measured by preferred size because SetChild may have written an
    /// expanded size into the child, and measuring that would feed one result into the next.
    /// </summary>
    private float ChildSize(Node child, int axis) =>
        Controls(axis) ? LayoutGroup.Preferred(child, axis) : (axis == 0 ? child.Size.X : child.Size.Y);

    public override float PreferredWidth => PreferredAlong(0);
    public override float PreferredHeight => PreferredAlong(1);

    /// <summary>
    /// Adds sizes and gaps along the main axis and takes the largest child across it. Widths 40 and
    /// 60 with spacing 10 and padding 5 on each side give 120 in a row, 70 in a column.
    /// </summary>
    private float PreferredAlong(int axis)
    {
        CollectChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        int n = RectChildren.Count;
        if (axis == MainAxis)
        {
            for (int i = 0; i < n; i++) total += ChildSize(RectChildren[i], axis);
            if (n > 1) total += _spacing * (n - 1);
        }
        else
        {
            for (int i = 0; i < n; i++) total = Math.Max(total, ChildSize(RectChildren[i], axis));
        }
        return pad + total;
    }

    protected override void Arrange()
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        int main = MainAxis, cross = 1 - main;
        var size = Node.Size;
        float innerMain = main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        float innerCross = cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        float mainStart = main == 0 ? Padding.Left : Padding.Top;
        float crossStart = cross == 0 ? Padding.Left : Padding.Top;
        float mainAlign = main == 0 ? ChildAlignment.HorizontalFraction() : ChildAlignment.VerticalFractionFromTop();
        float crossAlign = cross == 0 ? ChildAlignment.HorizontalFraction() : ChildAlignment.VerticalFractionFromTop();

        // Grow may return a new array without the old values, which is fine as the loop below
        // refills the first n entries.
        _sizes = Grow(_sizes, n);
        float total = _spacing * (n - 1);
        for (int i = 0; i < n; i++)
        {
            _sizes[i] = ChildSize(RectChildren[i], main);
            total += _sizes[i];
        }
        // With 200 inside, sizes 40 and 60 and spacing 10, total is 110 and extra is 45, so the
        // slots are 85 and 105. Children that are too large are not shrunk: extra stays 0.
        float extra = Expands(main) && total < innerMain ? (innerMain - total) / n : 0;
        bool controlMain = Controls(main);
        float pos = mainStart + (innerMain - (total + extra * n)) * mainAlign;
        for (int i = 0; i < n; i++)
        {
            var child = RectChildren[i];
            float s = _sizes[i] + (controlMain ? extra : 0);
            float slot = _sizes[i] + extra;
            // An uncontrolled child keeps its size and is aligned inside its wider slot; a
            // controlled one fills the slot, so this adds nothing.
            float at = pos + (slot - s) * mainAlign;

            float cs;
            if (Controls(cross)) cs = Expands(cross) ? innerCross : LayoutGroup.Preferred(child, cross);
            else cs = cross == 0 ? child.Size.X : child.Size.Y;
            float crossAt = crossStart + (innerCross - cs) * crossAlign;

            if (main == 0) SetChild(child, at, crossAt, s, cs, controlMain, Controls(cross));
            else SetChild(child, crossAt, at, cs, s, Controls(cross), controlMain);
            pos += slot + _spacing;
        }
    }
}

public sealed class HorizontalLayout : LinearLayout
{
    public HorizontalLayout() : base(vertical: false) { }
}

public sealed class VerticalLayout : LinearLayout
{
    public VerticalLayout() : base(vertical: true) { }
}
