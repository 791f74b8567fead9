/*
 * Plays the desktop ways of placing a chip on a headless board: click to pick up and click again
 * to drop, or digit, arrow, Enter and Space keys. The tests inject pointer and key events and step
 * frames so that the game reads them, then check DragBehaviour, KeyboardPlay and the static Core
 * state. Click to place is switched on through beforeScene, before the scene exists; without it
 * the same click is a short drag.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;

namespace Game.Tests.Flow;

public sealed class ClickAndKeyPlayTests
{
    private const string E = "........";

    private static void Hover(Vector2 at, int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.InjectPointer(at, false);
            Runtime.Current!.Step();
        }
    }

    /// <summary>
    /// The single frame of hover brings the pointer to the spot with the button up, so the press
    /// does not arrive together with a jump across the screen.
    /// </summary>
    private static void Click(BoardFixture f, Vector2 at)
    {
        Hover(at, 1);
        f.Press(at);
        f.Release();
    }

    private static int Filled()
    {
        int n = 0;
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (Core.rect[x, y] != 0) n++;
        return n;
    }

    [Fact]
    public void With_click_to_place_a_click_picks_a_chip_up_its_shadow_follows_the_hover_and_a_second_click_drops_it()
    {
        using var f = new BoardFixture(beforeScene: () => DesktopOptions.ClickToPlaceSetting = true);
        // Row 7 lacks only (2, 7). The 6 at (0, 0) survives the wipe, so the board is not emptied
        // and no bonus for that joins the 1 + 10 points.
        f.SetBoard("6.......", E, E, E, E, E, E, "66.66666");
        f.SetTray(0, 0, 0);
        var chip = f.Chip("LeftChip");
        Click(f, chip.Node.WorldPosition);
        var drag = chip.Node.GetComponent<DragBehaviour>()!;
        Assert.True(drag.draging && drag.heldByClick);

        Hover(GameAutomation.PointerFor(chip, 2, 7));
        Assert.Equal(new Vector2Int(2, 7), chip.putdownXY);
        Assert.True(f.Ctrl.GetShadowCell(0)!.Node.ActiveInHierarchy);

        Click(f, GameAutomation.PointerFor(chip, 2, 7));
        Assert.False(chip.InTray);
        Assert.Equal(11, Core.curScore); // one block and the row it completed
    }

    [Fact]
    public void A_held_chip_goes_home_on_a_click_where_it_does_not_fit_on_the_right_button_and_on_escape()
    {
        using var f = new BoardFixture(beforeScene: () => DesktopOptions.ClickToPlaceSetting = true);
        f.SetTray(0, 0, 0);
        var chip = f.Chip("LeftChip");
        var drag = chip.Node.GetComponent<DragBehaviour>()!;

        Click(f, chip.Node.WorldPosition);
        Click(f, new Vector2(0, SceneManager.CanvasSize.Y / 2 - 40)); // above the board
        Assert.False(drag.draging);

        // Gives the chip time to fly home, because the next click aims at wherever the chip is
        // now.
        f.StepSeconds(0.3f);
        Click(f, chip.Node.WorldPosition);
        Assert.True(drag.heldByClick);
        Engine.Input.InjectKey(GameKey.Escape);
        // Escape is injected both as a key and as a back request in one frame; putting the chip
        // back has to use up both, or the quit box would open.
        Engine.Input.InjectBack();
        f.Step();
        Assert.False(drag.draging);
        Assert.False(f.Shell.Mgr.IsHaveView(UIMgr.QUIT_BOX) || f.Shell.Canvas.Find("blur") != null, "Escape that put the chip back also opened the quit box");
        Assert.Equal(0, Filled());
    }

    [Fact]
    public void Without_click_to_place_a_click_on_a_chip_is_a_short_drag_that_ends_with_the_release()
    {
        using var f = new BoardFixture();
        f.SetTray(0, 0, 0);
        var chip = f.Chip("MiddleChip");
        var drag = chip.Node.GetComponent<DragBehaviour>()!;
        Click(f, chip.Node.WorldPosition);
        // lifted above the finger it lands on the board's bottom row, as a tap on a phone does
        Assert.False(drag.draging || drag.heldByClick);
        Assert.Null(DragBehaviour.ClickHeld);
        Assert.Equal(1, Filled());
    }

    [Fact]
    public void Keys_pick_a_chip_move_it_cell_by_cell_refuse_a_place_where_it_does_not_fit_and_drop_it_where_it_does()
    {
        using var f = new BoardFixture();
        f.SetBoard("6.......", E, E, E, E, E, E, "66.66666");
        f.SetTray(0, 0, 0);
        void Key(GameKey k) { Engine.Input.InjectKey(k); f.Step(); }

        Key(GameKey.Digit1);
        Assert.Equal("LeftChip", KeyboardPlay.HeldChip);
        for (int i = 0; i < 4; i++) Key(GameKey.Down); // from (3, 3) to (3, 7): taken
        Assert.Equal((3, 7), KeyboardPlay.Cursor);
        Key(GameKey.Enter);
        Assert.Equal("LeftChip", KeyboardPlay.HeldChip);
        // The refused Enter changes nothing: one block in row 0 and seven in row 7 are still
        // there.
        Assert.Equal(8, Filled());

        Key(GameKey.Left);
        Assert.Equal(new Vector2Int(2, 7), f.Chip("LeftChip").putdownXY);
        Key(GameKey.Space);
        Assert.Null(KeyboardPlay.HeldChip);
        Assert.Equal(11, Core.curScore);
        // The drop fills row 7 and wipes its eight blocks, which leaves the 6 at (0, 0).
        Assert.Equal(1, Filled());
    }
}
