/*
 * Sizes and places a layout group's children as a grid of equal cells. Setters store a value and
 * call MarkDirty, so a change reaches the children only when the layout runs again. The preferred
 * sizes collect the children themselves before counting, whereas Arrange works on RectChildren as
 * it finds it, so that list must be filled beforehand. Both sides share CeilDiv, Extent and
 * FitCount.
 */
using System.Numerics;

namespace Engine.UI;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row (or column by column) from a start corner.</summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; MarkDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkDirty(); } }
    /// <summary>
    /// At least 1, because the count becomes a divisor in CeilDiv and in Arrange's index
    /// arithmetic.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkDirty(); } }

    protected override bool UsesPreferredWidth => false;
    protected override bool UsesPreferredHeight => false;

    /// <summary>
    /// Reading this rebuilds RectChildren through CollectChildren, so callers read it once and keep
    /// the result.
    /// </summary>
    private int Count
    {
        get
        {
            CollectChildren();
            return RectChildren.Count;
        }
    }

    public override float PreferredWidth
    {
        get
        {
            int n = Count;
            // Without a constraint the columns aim at a square: 10 children give ceil(3.16) = 4. A
            // fixed column count is used whole, even with fewer children.
            int cols = _constraint switch
            {
                GridConstraint.FixedColumnCount => _constraintCount,
                GridConstraint.FixedRowCount => CeilDiv(n, _constraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            return Padding.Horizontal + Extent(cols, _cellSize.X, _spacing.X);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int n = Count;
            // The flexible case depends on the node's present width, so the height is only right
            // once that width is set: 7 children with 3 fitting across need 3 rows.
            int rows = _constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(n, _constraintCount),
                GridConstraint.FixedRowCount => _constraintCount,
                _ => CeilDiv(n, FitCount(Node.Size.X - Padding.Horizontal, _cellSize.X, _spacing.X)),
            };
            return Padding.Vertical + Extent(rows, _cellSize.Y, _spacing.Y);
        }
    }

    private static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;
    /// <summary>
    /// Gaps lie only between cells: 3 cells of 100 with spacing 10 take 320.
    /// </summary>
    private static float Extent(int cells, float cell, float spacing) => cells <= 0 ? 0 : cells * cell + (cells - 1) * spacing;

    /// <summary>
    /// One spacing is added to the space because the last cell has no gap after it: 320 fits (320 +
    /// 10) / 110 = 3 cells. The 0.001 keeps rounding from losing a cell that fits exactly, and one
    /// cell is the minimum however narrow the space.
    /// </summary>
    private static int FitCount(float space, float cell, float spacing) =>
        cell + spacing <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / (cell + spacing)));

    protected override void Arrange()
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        var size = Node.Size;
        int countX, countY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = CeilDiv(n, countX);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = CeilDiv(n, countY);
        }
        else
        {
            countX = FitCount(size.X - Padding.Horizontal, _cellSize.X, _spacing.X);
            countY = FitCount(size.Y - Padding.Vertical, _cellSize.Y, _spacing.Y);
        }

        // perMain is how many children go along the start axis before the next line begins. The
        // actual counts cover only cells in use, so 3 children in a row with room for 5 are
        // aligned as 3 columns.
        int perMain, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perMain = countX;
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, CeilDiv(n, perMain));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, CeilDiv(n, perMain));
        }

        float needX = Extent(actualX, _cellSize.X, _spacing.X), needY = Extent(actualY, _cellSize.Y, _spacing.Y);
        // The alignment shares out the space left over, which is negative when the grid is larger
        // than the padded area, so the overflow follows the alignment too.
        float startX = Padding.Left + (size.X - Padding.Horizontal - needX) * ChildAlignment.HorizontalFraction();
        float startY = Padding.Top + (size.Y - Padding.Vertical - needY) * ChildAlignment.VerticalFractionFromTop();
        bool fromRight = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (_startAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors within the used columns, so with 3 of them index 0 lands in column 2 and a
            // short last row leaves its gap on the left.
            if (fromRight) px = actualX - 1 - px;
            if (fromBottom) py = actualY - 1 - py;
            SetChild(RectChildren[i], startX + (_cellSize.X + _spacing.X) * px, startY + (_cellSize.Y + _spacing.Y) * py,
                _cellSize.X, _cellSize.Y, setWidth: true, setHeight: true);
        }
    }
}
