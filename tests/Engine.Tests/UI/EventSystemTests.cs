/*
 * Checks how pointer input is turned into events on nodes: which node is hit, who receives the
 * event, and when a press becomes a click or a drag. Target places a box with a Recorder, and all
 * recorders of a test write "name:event" lines into one list, so the tests can compare the exact
 * order across nodes. Down, Move and Up of the fixture supply the pointer in canvas coordinates
 * with the origin at the centre. Boxes without a recorder handle nothing themselves.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _log = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The position is the centre of the box, so the default 100 × 100 box at 0 reaches from -50 to
    /// 50.
    /// </summary>
    private Node Target(Node parent, string name, float x, float y, float w = 100, float h = 100)
    {
        var n = UiFixture.Box(parent, name, x, y, w, h);
        n.AddComponent(new Recorder { Log = _log });
        return n;
    }

    private void Tap(float x, float y)
    {
        _ui.Down(x, y);
        _ui.Up(x, y);
    }

    /// <summary>
    /// Drops the enter, down and up lines for tests that care only about who was clicked.
    /// </summary>
    private List<string> Clicks() => _log.Where(l => l.EndsWith(":click")).ToList();

    [Theory]
    [InlineData("later sibling", "B")]
    [InlineData("sorting override", "A")]
    [InlineData("group not blocking", "A")]
    [InlineData("outside mask", "Back")]
    public void ClickGoesToTheTopmostTarget(string scene, string expected)
    {
        Target(_ui.Canvas, "Back", 0, 0, 1000, 1000);
        var a = Target(_ui.Canvas, "A", 0, 0);
        // Overlaps A on purpose: A covers x from -50 to 50 and B from -30 to 70, so the tap at 30
        // lies in both and in Back.
        var b = Target(_ui.Canvas, "B", 20, 0);
        switch (scene)
        {
            case "sorting override":
                a.AddComponent(new CanvasOverride { SortingOrder = 1 });
                break;
            case "group not blocking":
                b.AddComponent(new FadeGroup { BlocksRaycasts = false });
                break;
            case "outside mask":
                // A and B sit under a small mask that does not reach the tapped point.
                var mask = UiFixture.Box(_ui.Canvas, "Mask", -300, 0, 40, 40);
                // The mask's own image is taken out of hit testing, leaving only its clipping to
                // matter.
                mask.GetComponent<Image>()!.RaycastTarget = false;
                mask.AddComponent<RectMask>();
                a.SetParent(mask);
                b.SetParent(mask);
                // The 300 cancels the mask's -300, so both boxes lie under the tap again and only
                // the mask can keep them from being hit.
                a.LocalPosition = b.LocalPosition = new System.Numerics.Vector3(300, 0, 0);
                break;
        }

        Tap(30, 0);

        Assert.Equal(new[] { expected + ":click" }, Clicks());
    }

    [Fact]
    public void TargetWithoutHandlerPassesEventsToNearestAncestorWithOne()
    {
        var panel = Target(_ui.Canvas, "Panel", 0, 0, 400, 400);
        var middle = UiFixture.Box(panel, "Middle", 0, 0, 200, 200);
        UiFixture.Box(middle, "Leaf", 0, 0, 50, 50);

        Tap(0, 0);

        // Leaf is what the pointer hits, but neither it nor Middle handles events, so the search
        // goes up to Panel, which is reported once for each event.
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Panel:up", "Panel:click" }, _log);
    }

    [Fact]
    public void PressCapturesThePointerAndClickNeedsReleaseOverThePressedObject()
    {
        var a = Target(_ui.Canvas, "A", -200, 0);
        a.AddComponent(new DragRecorder { Log = _log });
        Target(_ui.Canvas, "B", 200, 0);

        _ui.Down(-200, 0);
        _ui.Move(200, 0);   // far beyond the threshold and onto B
        _ui.Move(210, 5);
        _ui.Up(210, 5);

        // Enter and exit follow the pointer onto B, while drag, up and end stay with A, which took
        // the press. There is no click, as the release is not over A.
        Assert.Equal(new[]
        {
            "A:enter", "A:down", "A:exit", "B:enter", "A:begin", "A:drag", "A:drag", "A:up", "A:end",
        }, _log);
    }

    [Fact]
    public void ReleasingOverAnotherObjectIsNoClickButComingBackIs()
    {
        Target(_ui.Canvas, "A", -200, 0);
        Target(_ui.Canvas, "B", 200, 0);

        _ui.Down(-200, 0);
        _ui.Move(200, 0);
        _ui.Up(200, 0);
        Assert.Empty(Clicks());
        Assert.Contains("A:up", _log);

        // A has no drag handler, so leaving it does not turn the press into a drag, and coming
        // back before the release still counts as a click.
        _ui.Down(-200, 0);
        _ui.Move(200, 0);
        _ui.Move(-190, 0);
        _ui.Up(-190, 0);
        Assert.Equal(new[] { "A:click" }, Clicks());
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void DragBeginsOnlyPastTheThreshold(float distance, bool drags)
    {
        var a = Target(_ui.Canvas, "A", 0, 0);
        a.AddComponent(new DragRecorder { Log = _log });

        _ui.Down(0, 0);
        _ui.Move(distance, 0);
        _ui.Up(distance, 0);

        Assert.Equal(drags, _log.Contains("A:begin"));
        // A drag uses up the press: past the threshold there is a begin and an end but no click,
        // below it only the click.
        Assert.Equal(drags ? 0 : 1, Clicks().Count);
        Assert.Equal(drags, _log.Contains("A:end"));
    }

    [Fact]
    public void DragThresholdIsSettable()
    {
        var a = Target(_ui.Canvas, "A", 0, 0);
        a.AddComponent(new DragRecorder { Log = _log });
        // The 20 units moved below would start a drag at the usual threshold, which lies between 9
        // and 11.
        EventSystem.DragThreshold = 30;

        _ui.Down(0, 0);
        _ui.Move(20, 0);
        _ui.Up(20, 0);

        Assert.DoesNotContain("A:begin", _log);
        Assert.Single(Clicks());
    }

    [Fact]
    public void DragOfAListUnderAButtonEndsTheButtonsPress()
    {
        var list = UiFixture.Box(_ui.Canvas, "List", 0, 0, 600, 600);
        list.AddComponent(new DragRecorder { Log = _log });
        Target(list, "Item", 0, 0);

        _ui.Down(0, 0);
        _ui.Move(0, 40);
        _ui.Move(0, 80);
        _ui.Up(0, 80);

        // The first move, by 40, starts the drag on List, the nearest node that handles drags, and
        // ends Item's press with an up but no click. Item reaches only to 50, so its exit comes
        // with the second move, to 80.
        Assert.Equal(new[] { "Item:enter", "Item:down", "List:begin", "Item:up", "List:drag", "Item:exit", "List:drag", "List:end" }, _log);
    }

    [Fact]
    public void NonInteractableGroupTakesNoEventsAndHidesWhatIsBelow()
    {
        Target(_ui.Canvas, "Below", 0, 0, 500, 500);
        var top = Target(_ui.Canvas, "Top", 0, 0);
        var group = top.AddComponent(new FadeGroup { Interactable = false });

        Tap(0, 0);
        // Even Below stays silent: the disabled group still catches the pointer and swallows the
        // event.
        Assert.Empty(_log);

        group.Interactable = true;
        _ui.Move(1, 0);
        Tap(1, 0);
        Assert.Equal(new[] { "Top:click" }, Clicks());
    }

    [Fact]
    public void EnterAndExitFollowThePointer()
    {
        Target(_ui.Canvas, "A", -200, 0);
        Target(_ui.Canvas, "B", 200, 0);

        // Without an earlier press, Up only places a released pointer, so these three calls act as
        // hovering. The last point lies above both boxes.
        _ui.Up(-200, 0);
        _ui.Up(200, 0);
        _ui.Up(0, 500);

        Assert.Equal(new[] { "A:enter", "A:exit", "B:enter", "B:exit" }, _log);
    }

    [Fact]
    public void StillPointerMakesNoRaycasts()
    {
        Target(_ui.Canvas, "A", 0, 0);
        _ui.Up(0, 0);
        // Read after the first placement, whose raycast is needed to find A.
        int before = _ui.Events.RaycastCount;

        _ui.Up(0, 0);
        _ui.Up(0, 0);
        Assert.Equal(before, _ui.Events.RaycastCount);

        _ui.Down(0, 0);
        // A press looks again even at an unchanged position, and does so just once.
        Assert.Equal(before + 1, _ui.Events.RaycastCount);
    }
}
