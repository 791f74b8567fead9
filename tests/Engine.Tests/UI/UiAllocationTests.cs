/*
 * Verifies that a warmed-up UI runs whole frames of input, scrolling, layout and drawing without
 * managed allocations. The scene holds a scrolling list and a grid of buttons, and Gesture plays
 * the same 72 frames each time. Two runs fill pools and buffers, and the third is measured.
 */
using System.Numerics;
using Engine.UI;
using PointerInput = global::Engine.Input;

namespace Engine.Tests.UI;

public sealed class UiAllocationTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose()
    {
        Font.Default = null;
        _ui.Dispose();
    }

    [Fact]
    public void SteadyFramesWithAMovingPointerAllocateNothing()
    {
        // Without this the headless run would not cover drawing, and the command count below would
        // have nothing to check.
        _ui.Rt.DrawHeadless = true;
        // The row labels set no font of their own, so they need the default one to produce glyphs.
        Font.Default = UiFixture.TestFont();
        var view = ScrollView.Create(_ui.Canvas, "List", new Vector2(600, 800));
        var content = view.Content!;
        content.AddComponent(new VerticalLayout { Spacing = 10, ChildControlWidth = true, ChildForceExpandWidth = true });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (int i = 0; i < 20; i++)
        {
            var row = UiFixture.Box(content, "Row" + i, 0, 0, 100, 80);
            row.AddComponent<Button>();
            new Node("Text", row) { SizeDelta = new Vector2(300, 60) }.AddComponent(new Label("row " + i));
        }
        var grid = new Node("Grid", _ui.Canvas) { SizeDelta = new Vector2(400, 400), LocalPosition = new Vector3(0, 600, 0) };
        grid.AddComponent(new GridLayout { CellSize = new Vector2(90, 90) });
        for (int i = 0; i < 8; i++) UiFixture.Box(grid, "Cell" + i, 0, 0, 1, 1).AddComponent<Button>();

        // press, drag the list and release, moving every frame: raycasts, drag events, inertia, hover changes
        void Gesture()
        {
            _ui.Down(0, -300);
            for (int i = 1; i <= 20; i++) _ui.Move(0, -300 + i * 20);
            _ui.Up(0, 100);
            for (int i = 0; i < 20; i++) _ui.Move(i * 5, 600 - i * 4);
            _ui.Step(30);
        }
        Gesture();
        Gesture();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Gesture();
        // Read before the assertions, because they and their message strings may allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These two checks keep the test from passing on a scene that neither scrolled nor drew.
        Assert.True(content.LocalPosition.Y > 0, "the list did not scroll");
        Assert.True(((HeadlessPlatform)_ui.Rt.Platform).LastFrame!.Commands.Length > 100);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {20 + 2 + 20 + 30} frames");
    }
}
