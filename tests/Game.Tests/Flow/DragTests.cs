/*
 * Drives chips with a simulated finger through BoardFixture and checks what the player sees and
 * what the game records: preview of lines about to be wiped, landing shadow, lift above the
 * finger, grey chips, tap to rotate and the last-chance hint. Most tests set the board, then the
 * tray, then press, move and release, reading sprites, scales and Core between the steps. Sprites
 * are compared by name, which for blocks is the image number as text.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Tests.Flow;

public sealed class DragTests
{
    private const string E = "........";

    private static string Sprite(Image img) => img.Sprite?.Name ?? "";

    [Fact]
    public void Hovering_a_completing_place_lights_the_line_in_the_dragged_colour_and_moving_on_restores_it()
    {
        using var f = new BoardFixture();
        f.SetBoard(E, E, E, E, E, E, "7777777.", "33333.33");
        f.SetTray(0, -1, -1);
        var chip = f.PickAndHover("LeftChip", 7, 6);
        // The lit image of a colour is numbered ten above the plain one: a chip with imgId 3
        // lights the row with sprite "13".
        int lit = chip.imgId + 10;
        Assert.All(Enumerable.Range(0, 7), x => Assert.Equal(lit.ToString(), Sprite(f.Block(x, 6))));
        // Row 7 still lacks (5, 7), so the block at (7, 6) must leave it in its own colour.
        Assert.Equal("3", Sprite(f.Block(0, 7)));
        Assert.Equal([6], Core.alPreviewWipeY);
        // The shadow shows the landing cell in the lit colour at full size; so does the dragged block.
        var shadow = f.Ctrl.GetShadowCell(0)!;
        Assert.True(shadow.Node.ActiveSelf);
        Assert.Equal(lit.ToString(), Sprite(shadow));
        Assert.Equal(0.4f, shadow.Color.A);
        Assert.Equal(Vector3.One, chip.Blocks[0].Node.LocalScale);

        // Straight to another completing place: row 6 back to its own colour, row 7 lit.
        f.MoveTo(GameAutomation.PointerFor(chip, 5, 7));
        Assert.All(Enumerable.Range(0, 7), x => Assert.Equal("7", Sprite(f.Block(x, 6))));
        Assert.Equal(lit.ToString(), Sprite(f.Block(0, 7)));
        Assert.Equal([7], Core.alPreviewWipeY);

        // A place that completes nothing: all back, shadow at drag size.
        f.MoveTo(GameAutomation.PointerFor(chip, 2, 2));
        Assert.Equal("3", Sprite(f.Block(0, 7)));
        Assert.Empty(Core.alPreviewWipeY);
        Assert.Equal(chip.imgId.ToString(), Sprite(shadow));
        Assert.Equal(G.DRAG_CHIP_SCALE, shadow.Node.LocalScale);

        // Off the board: no shadow.
        f.MoveTo(new Vector2(0, 900));
        Assert.False(shadow.Node.ActiveSelf);
        Assert.Equal(Vector2Int.None, chip.putdownXY);
        f.Release();
    }

    [Fact]
    public void Moving_within_one_target_cell_does_not_redraw_the_shadow()
    {
        using var f = new BoardFixture();
        f.SetTray(5, -1, -1);
        var chip = f.PickAndHover("LeftChip", 3, 3);
        var shadow = f.Ctrl.GetShadowCell(0)!;
        var placed = shadow.Node.LocalPosition;
        shadow.Node.LocalPosition += new Vector3(1, 1, 0); // marks a redraw if one happens
        // A small move that stays inside the target cell, as the next assertion confirms.
        f.MoveTo(Engine.Input.PointerPosition + new Vector2(20, -15), 2);
        Assert.Equal(new Vector2Int(3, 3), chip.putdownXY);
        // A redraw would have set the shadow back to its placed position and lost the (1, 1)
        // offset.
        Assert.Equal(placed + new Vector3(1, 1, 0), shadow.Node.LocalPosition);
        f.Release();
    }

    [Fact]
    public void A_wiping_drop_leaves_the_lit_blocks_lit_until_they_fade_with_the_wave()
    {
        using var f = new BoardFixture();
        // Only (7, 7) is missing, so the single block completes row 7. The blocks are gone from
        // play at once, but their images have to stay lit until the wave reaches them.
        f.SetBoard(E, E, E, E, E, E, E, "1111111.");
        f.SetTray(0, 0, 0);
        var chip = f.PickAndHover("LeftChip", 7, 7);
        int lit = chip.imgId + 10;
        f.Release();
        Assert.Equal(lit.ToString(), Sprite(f.Block(0, 7)));
        Assert.Equal(lit.ToString(), Sprite(f.Block(6, 7)));
    }

    [Theory]
    [InlineData(92, 2.5f)]
    [InlineData(0, 2.5f)]
    [InlineData(2, 3f)]
    [InlineData(5, 3f)]
    public void A_picked_up_chip_floats_above_the_finger_by_its_height_class(int shape, float cells)
    {
        using var f = new BoardFixture();
        f.SetTray(shape, -1, -1);
        var chip = f.Chip("LeftChip");
        var at = chip.Node.WorldPosition;
        // The press is at the chip's own position, so the lift is the whole difference in Y and X
        // must not change. Shapes 92 and 0 rise 2.5 cells, shapes 2 and 5 rise 3.
        f.Press(at);
        Assert.True(chip.GetComponent<DragBehaviour>()!.draging);
        Assert.Equal(Vector3.One, chip.Node.LocalScale);
        Assert.Equal(at.Y + cells * Core.cellLen, chip.Node.WorldPosition.Y, 3);
        Assert.Equal(at.X, chip.Node.WorldPosition.X, 3);
        Assert.Equal(G.DRAG_CHIP_SCALE, chip.Blocks[0].Node.LocalScale);
        // The chip group stops taking input while one chip floats and takes it again after the
        // release.
        Assert.False(f.Ctrl.chipGroup!.Interactable);
        Assert.True(chip.GetComponent<CanvasOverride>()!.Enabled); // above the panels while it floats
        f.MoveTo(new Vector2(0, -900), 2); // off the board, so it flies back
        f.Release();
        Assert.True(f.Ctrl.chipGroup!.Interactable);
        Assert.False(chip.GetComponent<CanvasOverride>()!.Enabled);
    }

    [Fact]
    public void A_grey_chip_can_be_dragged_at_70_percent_and_always_flies_back()
    {
        using var f = new BoardFixture();
        // A checkerboard has no two free cells side by side, so shape 6 fits nowhere and turns
        // grey, while the single block of shape 0 still fits in any gap.
        f.SetBoard("1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1");
        f.SetTray(6, 0, -1);
        var grey = f.Chip("LeftChip");
        Assert.False(grey.isEnable);
        Assert.All(grey.Blocks, b => Assert.Same(ResourceMgr.grayMat, b.Material));
        Assert.Equal("cloneMat", ResourceMgr.GRAY_MAT_NAME);
        Assert.Equal("Custom/DefaultGrayShader", ResourceMgr.grayMat.Shader);
        // Cell (1, 0) itself is free; the drop is refused because the rest of the shape hits
        // filled cells.
        f.PickAndHover("LeftChip", 1, 0);
        Assert.Equal(0.7f, grey.GetComponent<FadeGroup>()!.Alpha);
        f.Release();
        Assert.False(grey.IsDestroyed);
        Assert.Equal(1f, grey.GetComponent<FadeGroup>()!.Alpha);
        // Eight rows of four blocks make 32, so nothing was added or wiped.
        Assert.Equal(32, Core.rect.Cast<int>().Count(v => v != 0));
    }

    [Fact]
    public void In_rotation_mode_a_short_tap_turns_the_chip_and_a_long_press_or_a_move_picks_it_up()
    {
        using var f = new BoardFixture();
        // Shape 7 turns into shape 97, which makes a rotation visible in shapeId, while
        // initShapeId keeps the shape that was dealt.
        f.SetTray(7, 7, 7);
        f.Ctrl.ChangeRotationStatus();
        var chip = f.Chip("LeftChip");
        var drag = chip.GetComponent<DragBehaviour>()!;

        f.Press(chip.Node.WorldPosition);
        // Held for 0.3 s the press still counts as a tap, and by 0.65 s it has become a drag; the
        // limit lies between the two.
        f.StepSeconds(0.3f);
        Assert.False(drag.draging);
        f.Release();
        Assert.Equal(97, chip.shapeId);
        Assert.Equal(7, chip.initShapeId);

        f.Press(chip.Node.WorldPosition);
        f.StepSeconds(0.65f);
        Assert.True(drag.draging);
        f.MoveTo(new Vector2(chip.Node.WorldPosition.X, -900), 2); // off the board, so it flies back
        f.Release();
        Assert.True(chip.InTray);
        // The long press did not turn the chip again, and the flight home kept the earlier
        // rotation.
        Assert.Equal(97, chip.shapeId);

        var middle = f.Chip("MiddleChip");
        f.Press(middle.Node.WorldPosition);
        // Moving 60 units starts the drag without waiting for the long press, and the release
        // after it must not rotate the chip.
        f.MoveTo(middle.Node.WorldPosition + new Vector2(0, -60), 3);
        Assert.True(middle.GetComponent<DragBehaviour>()!.draging);
        f.MoveTo(new Vector2(0, -900), 2);
        f.Release();
        Assert.Equal(7, middle.shapeId);
    }

    [Fact]
    public void The_last_chance_hint_blinks_over_the_only_seat_hides_while_dragging_and_is_not_shown_for_two_fitting_chips()
    {
        using var f = new BoardFixture();
        // The free cells are the 2 by 2 hole at (3, 3) to (4, 4) and the single cell (7, 7). Shape
        // 5 fits only the hole and shape 6 fits nowhere, so one chip with one seat is left, which
        // is when the hint appears.
        f.SetBoard("11111111", "11111111", "11111111", "111..111", "111..111", "11111111", "11111111", "1111111.");
        f.SetTray(5, 6, 6);
        var hint = f.Ctrl.HintNode;
        Assert.NotNull(hint);
        Assert.Equal(4, hint!.ChildCount);
        Assert.Equal("bg_027", hint.GetChild(0).GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(f.Ctrl.GetBgCell(3, 3)!.Node.WorldPosition, hint.GetChild(0).WorldPosition);
        var group = hint.GetComponent<FadeGroup>()!;
        // The hint fades out in the first second and back in during the next, so after 2.5 s it is
        // partway through fading out again.
        f.StepSeconds(1.0f);
        Assert.InRange(group.Alpha, 0f, 0.05f);
        f.StepSeconds(1.0f);
        Assert.InRange(group.Alpha, 0.95f, 1f);
        f.StepSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);

        // Shape 6 cannot land here. Dragging it hides the hint, and its refused drop leaves the
        // position unchanged, so the hint returns.
        f.PickAndHover("MiddleChip", 0, 0);
        Assert.False(hint.ActiveSelf);
        f.Release();
        Assert.True(hint.ActiveSelf);

        // A single block fits twice as well: two chips fit, no hint.
        f.SetTray(5, 0, -1);
        Assert.Null(f.Ctrl.HintNode);
    }

    [Fact]
    public void A_finger_still_down_from_a_chip_taken_away_does_not_pick_up_the_chip_dealt_in_its_place()
    {
        using var f = new BoardFixture();
        f.SetTray(5, -1, -1);
        var old = f.Chip("LeftChip");
        var at = old.Node.WorldPosition;
        f.Press(at);
        // the tray is taken away under the finger and a chip dealt again a frame later, in the same slot
        foreach (var name in f.Ctrl.chipNameList) f.Ctrl.RemoveChip(name);
        f.Step();
        f.Ctrl.SetChipByShapeId("LeftChip", 5);
        f.Step();
        var dealt = f.Chip("LeftChip");
        Assert.Same(old, dealt); // the chip kept from the last deal
        // The pointer is still down from the first press, and a move this long would drag a chip
        // that had kept that press. The reused chip must have forgotten it.
        f.MoveTo(at + new Vector2(0, 300));
        Assert.False(dealt.Node.GetComponent<DragBehaviour>()!.draging);
        f.Release();
        Assert.True(dealt.InTray);
        Assert.Equal(0, Core.curScore);
    }
}
