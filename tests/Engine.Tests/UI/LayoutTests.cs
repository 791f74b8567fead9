/*
 * Checks where the grid, horizontal and vertical layouts put their children, and that they rebuild
 * only when something they depend on has changed. Each test builds a box under the fixture's
 * canvas, adds children, and calls Step, because layouts are applied during a frame and not when a
 * property is set. Positions are then compared with hand-computed ones, and RebuildCount before
 * and after a change shows whether the layout ran again. The canvas origin is the centre, so a 400
 * wide box reaches from -200 to 200.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private Node Container(float w, float h) => new("Box", _ui.Canvas) { SizeDelta = new Vector2(w, h) };

    /// <summary>
    /// Children are laid out in sibling order, so the order of the sizes is also the order of the
    /// cells.
    /// </summary>
    private static List<Node> Children(Node parent, params Vector2[] sizes)
    {
        var list = new List<Node>();
        for (int i = 0; i < sizes.Length; i++) list.Add(new Node("c" + i, parent) { SizeDelta = sizes[i] });
        return list;
    }

    // 400x300 box, 3 columns of 100x50 cells, spacing (10, 20), padding left 5 / top 7, five children.
    [Theory]
    [InlineData(GridCorner.UpperLeft, Alignment.UpperLeft, -145, 118, -35, 48)]
    [InlineData(GridCorner.LowerRight, Alignment.UpperLeft, 75, 48, -35, 118)]
    [InlineData(GridCorner.UpperLeft, Alignment.MiddleCenter, -107.5, 31.5, 2.5, -38.5)]
    public void GridPlacesCellsFromTheStartCorner(GridCorner corner, Alignment align, float x0, float y0, float x4, float y4)
    {
        // Cell 0 has its centre at -200 + 5 + 50 = -145 and 150 - 7 - 25 = 118. Child 4 is in the
        // second column and row, 110 right and 70 down: (-35, 48). From the lower right, child 0
        // takes column 2 of row 1, at (75, 48). Centring adds half the free space, (400 - 5 - 320)
        // / 2 = 37.5 across and (300 - 7 - 120) / 2 = 86.5 down.
        var box = Container(400, 300);
        var grid = box.AddComponent(new GridLayout
        {
            CellSize = new Vector2(100, 50),
            Spacing = new Vector2(10, 20),
            Padding = new Padding(5, 0, 7, 0),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 3,
            StartCorner = corner,
            ChildAlignment = align,
        });
        var kids = Children(box, Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.One);

        _ui.Step();

        Assert.Equal(new Vector2(x0, y0), kids[0].WorldPosition);
        Assert.Equal(new Vector2(x4, y4), kids[4].WorldPosition);
        // The children were created 1x1, so this size can only come from the grid's cells.
        Assert.Equal(new Vector2(100, 50), kids[2].Size);
        // Three columns need 3 * 100 + 2 * 10 = 320 and two rows 2 * 50 + 20 = 120; the padding is
        // added to both.
        Assert.Equal(new Vector2(5 + 320, 7 + 120), new Vector2(grid.PreferredWidth, grid.PreferredHeight));
    }

    [Fact]
    public void LayoutIsRecomputedOnlyWhenSomethingChanged()
    {
        var box = Container(400, 300);
        var grid = box.AddComponent(new GridLayout { CellSize = new Vector2(100, 50) });
        var kids = Children(box, Vector2.One, Vector2.One, Vector2.One);
        _ui.Step();
        // Later counts are relative to this one, so the test does not depend on how many builds
        // the first frame needs.
        int built = grid.RebuildCount;
        var third = kids[2].WorldPosition;

        _ui.Step(5);
        Assert.Equal(built, grid.RebuildCount);

        kids[1].SetActive(false);
        _ui.Step();
        Assert.Equal(built + 1, grid.RebuildCount);
        // The hidden child keeps its old position while the next one moves up into its cell, so
        // the two coincide.
        Assert.Equal(kids[1].LocalPosition, kids[2].LocalPosition);

        kids[1].SetActive(true);
        _ui.Step();
        Assert.Equal(third, kids[2].WorldPosition);

        kids[1].AddComponent(new LayoutElement { IgnoreLayout = true });
        grid.MarkDirty();
        _ui.Step();
        // One rebuild each for hiding, showing and ignoring; the new component and MarkDirty in
        // the same frame share a single one.
        Assert.Equal(built + 3, grid.RebuildCount);
    }

    // Each change a row of preferred widths depends on moves the second child on the very next frame.
    [Theory]
    [InlineData("text")]
    [InlineData("font size")]
    [InlineData("pivot")]
    [InlineData("anchors")]
    [InlineData("preferred width")]
    [InlineData("ignored")]
    [InlineData("sibling order")]
    public void A_change_a_layout_depends_on_lays_it_out_again_on_the_next_frame(string change)
    {
        var box = Container(600, 100);
        var row = box.AddComponent(new HorizontalLayout { ChildControlWidth = true, ChildAlignment = Alignment.MiddleLeft });
        var first = new Node("first", box) { SizeDelta = new Vector2(50, 50) };
        var label = first.AddComponent(new Label { Font = UiFixture.TestFont(), FontSize = 10, Text = "ab" });
        var second = new Node("second", box) { SizeDelta = new Vector2(50, 50) };
        var element = second.AddComponent(new LayoutElement { PreferredWidth = 40 });
        var third = new Node("third", box) { SizeDelta = new Vector2(50, 50) };
        third.AddComponent(new LayoutElement { PreferredWidth = 70 });
        // Lets the row settle first, so that the next rebuild can only be caused by the change
        // under test.
        _ui.Step(3);
        int built = row.RebuildCount;
        // The third child is included because an ignored second child is no longer placed; the gap
        // it leaves shows in the third one's position.
        var place = (second.LocalPosition, second.Size, third.LocalPosition);

        switch (change)
        {
            case "text": label.Text = "abababab"; break;
            case "font size": label.FontSize = 30; break;
            // LocalPosition is where the pivot lies, so the same rectangle gets a different
            // position when the pivot moves.
            case "pivot": second.Pivot = new Vector2(0, 0.5f); break;
            case "anchors": second.AnchorMin = second.AnchorMax = new Vector2(0, 0.5f); break;
            case "preferred width": element.PreferredWidth = 90; break;
            case "ignored": element.IgnoreLayout = true; break;
            case "sibling order": third.SetAsFirstSibling(); break;
        }
        _ui.Step();

        Assert.Equal(built + 1, row.RebuildCount);
        Assert.NotEqual(place, (second.LocalPosition, second.Size, third.LocalPosition));
        // The rebuild itself writes positions and sizes, and those writes must not trigger another
        // one on later frames.
        _ui.Step(3);
        Assert.Equal(built + 1, row.RebuildCount);
    }

    [Fact]
    public void A_child_a_tween_moves_stays_where_the_tween_puts_it()
    {
        var box = Container(400, 100);
        var row = box.AddComponent(new HorizontalLayout { Spacing = 10 });
        var kids = Children(box, new Vector2(50, 50), new Vector2(50, 50));
        _ui.Step();
        int built = row.RebuildCount;
        var home = kids[1].LocalPosition;

        kids[1].MoveBy(new Vector3(0, 200, 0), 0.5f).SetEase(Ease.Linear);
        // Fifteen frames are half of the 0.5 second tween, so a linear move has covered 100 of its
        // 200 units.
        _ui.Step(15);

        Assert.Equal(home.Y + 100, kids[1].LocalPosition.Y, 3);
        // A child's position is not an input of the layout. If it were, the row would rebuild and
        // pull the child back home during the tween.
        Assert.Equal(built, row.RebuildCount);
    }

    [Fact]
    public void A_child_that_ignores_layout_is_never_moved_nor_counted()
    {
        var box = Container(400, 100);
        var row = box.AddComponent(new HorizontalLayout { Spacing = 10 });
        var kids = Children(box, new Vector2(50, 50), new Vector2(50, 50));
        var block = new Node("block", box) { SizeDelta = new Vector2(30, 30), LocalPosition = new Vector3(77, 66, 0) };
        block.AddComponent(new LayoutElement { IgnoreLayout = true });
        _ui.Step();
        int built = row.RebuildCount;
        var second = kids[1].LocalPosition;
        // The block lies inside the box, yet keeps the position it was created with.
        Assert.Equal(new Vector3(77, 66, 0), block.LocalPosition);

        // An ignored child growing, or more of them coming and going, is no reason to lay out again.
        block.SizeDelta = new Vector2(300, 300);
        var shadow = new Node("shadow", box) { LocalPosition = new Vector3(5, 5, 0) };
        shadow.AddComponent(new LayoutElement { IgnoreLayout = true });
        _ui.Step();
        Node.Destroy(shadow);
        _ui.Step(2);
        Assert.Equal(built, row.RebuildCount);

        // A real change lays out again, still around the ignored child.
        kids[0].SizeDelta = new Vector2(80, 50);
        _ui.Step();
        Assert.Equal(built + 1, row.RebuildCount);
        // The first child grew from 50 to 80, so its neighbour moves by exactly those 30 units.
        Assert.Equal(second.X + 30, kids[1].LocalPosition.X, 3);
        Assert.Equal(new Vector3(77, 66, 0), block.LocalPosition);
    }

    [Fact]
    public void HorizontalLayoutSpacesChildrenAndCanExpandThem()
    {
        var box = Container(300, 100);
        var row = box.AddComponent(new HorizontalLayout
        {
            Padding = new Padding(10),
            Spacing = 5,
            ChildAlignment = Alignment.MiddleLeft,
        });
        var kids = Children(box, new Vector2(50, 20), new Vector2(60, 20), new Vector2(70, 20));

        _ui.Step();
        // The content starts at -150 + 10 = -140, so the centres are -140 + 25 = -115, then -140 +
        // 55 + 30 = -55, then -140 + 120 + 35 = 15.
        Assert.Equal(new Vector2(-115, 0), kids[0].WorldPosition);
        Assert.Equal(new Vector2(-55, 0), kids[1].WorldPosition);
        Assert.Equal(new Vector2(15, 0), kids[2].WorldPosition);

        // The spare 90 units go to the children in equal shares.
        row.ChildControlWidth = true;
        row.ChildForceExpandWidth = true;
        _ui.Step();
        // Inside the padding there are 280 units; less 10 of spacing and 180 of children, 90
        // remain, which is 30 for each child.
        Assert.Equal(new[] { 80f, 90f, 100f }, kids.Select(k => k.Size.X));
        Assert.Equal(-150 + 10 + 40, kids[0].WorldPosition.X);
        Assert.Equal(150 - 10 - 50, kids[2].WorldPosition.X);
    }

    [Fact]
    public void ContentSizeFitterGrowsAVerticalListDownwards()
    {
        // With the pivot on the top edge, a change of height moves only the bottom edge.
        var box = new Node("List", _ui.Canvas) { SizeDelta = new Vector2(200, 10), Pivot = new Vector2(0.5f, 1) };
        box.AddComponent(new VerticalLayout { Padding = new Padding(0, 0, 5, 5), Spacing = 10 });
        box.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var kids = Children(box, new Vector2(200, 40), new Vector2(200, 60));

        _ui.Step();

        // Padding, children and spacing add up to 5 + 40 + 10 + 60 + 5 = 120, replacing the
        // initial height of 10.
        Assert.Equal(120, box.Size.Y);
        Assert.Equal(0, box.WorldPosition.Y);
        Assert.Equal(-5 - 20, kids[0].WorldPosition.Y);
        Assert.Equal(-5 - 40 - 10 - 30, kids[1].WorldPosition.Y);
    }
}
