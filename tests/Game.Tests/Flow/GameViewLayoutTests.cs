/*
 * Checks the structure and the arrangement of the game view. The first test compares the
 * references the template gives the controller with the nodes found by path; the second resizes a
 * headless window from portrait to wide and checks after each size that the panels stay apart,
 * that the cell mapping still matches the board and, at the end, that drops still work.
 */
using System.Numerics;
using Engine;
using Game.Content.Views;
using Game.Flow;
using Game.Puzzle;

namespace Game.Tests.Flow;

public sealed class GameViewLayoutTests
{
    /// <summary>
    /// Builds the rectangle in world space from two opposite corners, 0 with the smallest X and Y
    /// and 2 with the largest.
    /// </summary>
    private static RectF Bounds(Node n)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        n.GetWorldCorners(c);
        return new RectF(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// The comparisons are strict, so panels that only touch do not overlap: one ending at X 100
    /// and another starting there are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_template_hands_the_controller_its_parts_at_the_paths_they_are_named_by()
    {
        using var f = new BoardFixture();
        var view = GameViewTemplate.Build();
        var ctrl = view.GetComponent<GameCtrl>()!;
        (object? Field, string Path)[] parts =
        [
            (ctrl.topPanelTf, "TopPanel"), (ctrl.gradeRootTf, "TopPanel/GradeRoot"), (ctrl.bottomPanel, "BottomPanel"),
            (ctrl.chipPanelTf, "ChipPanel"), (ctrl.rotateEffect, "BottomPanel/Reset/Effect_Light"),
            (ctrl.rotateNumTf, "BottomPanel/Reset/NumBg"), (ctrl.sBoomNumTf, "BottomPanel/SmallBoom/NumBg"),
            (ctrl.bBoomNumTf, "BottomPanel/BigBoom/NumBg"), (ctrl.setBtnTf, "BottomPanel/Setting"),
            (ctrl.achivBar?.Node, "TopPanel/BarBg/Bar"), (ctrl.remainText?.Node, "TopPanel/RemainScore"),
            (ctrl.bottomGroup?.Node, "BottomPanel"), (ctrl.chipGroup?.Node, "ChipPanel"),
        ];
        foreach (var (field, path) in parts) Assert.Same(view.Find(path), field);
        var chip = GameViewTemplate.BuildChip().GetComponent<Chip>()!;
        Assert.Same(chip.Node.Find("RotationBtn"), chip.rotationBtn?.Node);
        // This view was built by the test beside the fixture's own, so the test removes it.
        Node.DestroyImmediate(view);
    }

    [Fact]
    public void The_board_and_panels_fit_a_portrait_window_and_move_to_two_columns_when_it_turns_wide()
    {
        using var f = new BoardFixture(window: new Vector2(540, 1100));
        var view = f.View;
        var layout = view.GetComponent<GameViewLayout>()!;
        var canvas = SceneManager.CanvasSize;
        Node board = view.Find("GameRect")!, top = view.Find("TopPanel")!, tray = view.Find("ChipPanel")!, bottom = view.Find("BottomPanel")!;

        void AssertApart()
        {
            var all = new[] { Bounds(board), Bounds(top), Bounds(tray), Bounds(bottom) };
            for (int i = 0; i < all.Length; i++)
            {
                // World coordinates have their origin at the canvas centre, so the limits are half
                // the size either way, with one unit of tolerance. The size is read again on each
                // call because it changes with the window.
                Assert.InRange(all[i].X, -SceneManager.CanvasSize.X / 2 - 1, SceneManager.CanvasSize.X / 2);
                Assert.InRange(all[i].YMax, -SceneManager.CanvasSize.Y / 2, SceneManager.CanvasSize.Y / 2 + 1);
                for (int j = i + 1; j < all.Length; j++) Assert.False(Overlap(all[i], all[j]), $"panels {i} and {j} overlap");
            }
            // The cell mapping follows the board wherever it is.
            var cell = f.Ctrl.GetBgCell(5, 2)!.Node.WorldPosition;
            // The same division that turns a position into a cell: 5.5 cells right of the board's
            // edge gives column 5. Rows are counted down from the top, hence the swapped
            // subtraction.
            Assert.Equal(5, (int)MathF.Floor((cell.X - Core.leftTopX) / Core.cellLen));
            Assert.Equal(2, (int)MathF.Floor((Core.leftTopY - cell.Y) / Core.cellLen));
        }

        Assert.False(layout.IsWide);
        // At 540 wide, a 9:16 window would be 960 high; 1100 is taller, so the canvas grows past
        // 1920.
        Assert.True(canvas.Y > 1920);
        AssertApart();

        ((HeadlessPlatform)f.Rt.Platform).WindowPixels = new Vector2(1600, 900);
        f.Step(2);
        Assert.True(layout.IsWide);
        Assert.True(Bounds(top).X > Bounds(board).XMax);
        AssertApart();

        // A chip still drops where it is aimed and flies home to its slot after the change.
        f.SetTray(0, 11, -1);
        f.Drop("LeftChip", 6, 6);
        Assert.NotEqual(0, Core.rect[6, 6]);
        var middle = f.Chip("MiddleChip");
        var slot = middle.Node.LocalPosition;
        // Shape 11 at (0, 0) would reach above the board, so the drop is refused and the chip
        // flies home.
        f.Drop("MiddleChip", 0, 0);
        f.StepSeconds(0.3f);
        Assert.Equal(slot, middle.Node.LocalPosition);
    }
}
