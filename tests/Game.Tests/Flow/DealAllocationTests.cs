/*
 * Measures the memory allocated by the two frames that follow the drop of the last tray chip: the
 * one that places it and deals a new tray, and the one that saves the game. Warm-up fills pools
 * and caches first, and the first four rounds are played but not counted. After each round the
 * dealt chips, which are reused objects, must look freshly built, and the stored tray must match
 * the model.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Puzzle;

namespace Game.Tests.Flow;

public sealed class DealAllocationTests
{
    // A dealt chip as the template builds it: outlines behind blocks, the default look, at tray size, out of the hand.
    private static void AssertLikeNew(Chip chip)
    {
        var cells = ChipPos.GetIndexPos(chip.shapeId)!;
        Assert.True(chip.InTray);
        var shown = chip.Node.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
        // Child order matters as well as the names: a two-cell shape must show cs0, cs1, 0, 1, and
        // leftover images of a larger shape must be inactive.
        Assert.Equal(Enumerable.Range(0, cells.Length).Select(i => "cs" + i).Concat(Enumerable.Range(0, cells.Length).Select(i => i.ToString())), shown);
        Assert.All(chip.Blocks, b => Assert.Equal(Vector3.One, b.Node.LocalScale));
        Assert.All(chip.Blocks, b => Assert.Equal(ResourceMgr.GetIcon(chip.imgId), b.Sprite));
        Assert.All(chip.Blocks, b => Assert.Null(b.Material));
        Assert.Equal(GlobalSpace.G.SMALL_CHIP_SCALE, chip.Node.LocalScale);
        Assert.False(chip.Node.GetComponent<CanvasOverride>()!.Enabled);
        Assert.Equal(1f, chip.Node.GetComponent<FadeGroup>()!.Alpha);
        Assert.False(chip.Node.GetComponent<DragBehaviour>()!.draging);
        Assert.False(chip.rotationBtn!.Node.ActiveSelf);
    }

    [Fact]
    public void The_drop_that_deals_a_new_tray_and_the_frame_that_saves_it_allocate_nothing_and_the_tray_is_as_if_new()
    {
        // A best score out of reach: no grade-up pop-up takes the board.
        using var f = new BoardFixture(beforeScene: () => Prefs.SetInt("block:best", 100_000_000));
        f.StepSeconds(15); // the burst pool fills up
        // Room for 1000 entries up front, so that recording a sound does not grow the list inside
        // a measured frame.
        f.Shell.Audio.Played.Capacity = Math.Max(f.Shell.Audio.Played.Capacity, 1000);
        var empty = Enumerable.Repeat("........", 8).ToArray();
        var cells = new[] { (0, 0), (3, 4), (7, 7), (5, 1) };
        // the chips kept for deals each get the images of the largest shape; the cells used get their first paint
        for (int i = 0; i < 4; i++) f.SetTray(6, 6, 6);
        long dropBytes = 0, saveBytes = 0;
        for (int round = 0; round < 12; round++)
        {
            f.SetBoard(empty);
            // With a single chip in the tray, its drop empties the tray and triggers the deal.
            f.SetTray(0, -1, -1);
            var (x, y) = cells[round % cells.Length];
            var dropped = f.PickAndHover("LeftChip", x, y);
            // Only queues the release; the frame that handles it is stepped below, between the two
            // counter readings.
            Input.InjectPointer(Input.PointerPosition, false);
            Prefs.Current?.WaitForWrites();
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Rt.Step();
            long drop = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(Core.IsSavePending);
            before = GC.GetAllocatedBytesForCurrentThread();
            f.Rt.Step();
            long save = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.NotEqual(0, Core.rect[x, y]);
            Assert.False(dropped.InTray);
            foreach (var name in f.Ctrl.chipNameList) AssertLikeNew(f.Chip(name));
            Assert.Equal(Core.Model.TrayShapeIds(), Game.Data.GameDB.Instance().GetGameChips());
            // Rounds 0 to 3 use each target cell for the first time; rounds 4 to 11 are the eight
            // that count.
            if (round >= cells.Length)
            {
                dropBytes += drop;
                saveBytes += save;
            }
            f.StepSeconds(1);
        }
        Assert.True(dropBytes == 0 && saveBytes == 0, $"{dropBytes} bytes in the dealing drops, {saveBytes} in the saving frames");
    }
}
