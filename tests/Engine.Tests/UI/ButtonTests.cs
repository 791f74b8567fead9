/*
 * Checks Button and Toggle through simulated pointer input on a headless UI. Each test places
 * boxes on the canvas, adds the control, presses and releases at canvas coordinates, and then
 * looks at listeners, scale and materials. Where an effect takes time, as the press scaling does,
 * the test steps some frames before reading it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void PressShrinksTheButtonAndReleaseClicksAndRestoresIt()
    {
        var node = UiFixture.Box(_ui.Canvas, "Ok", 0, 0, 200, 80);
        // A scale other than 1 shows that the press works relative to the node's own scale: 2 ×
        // 0.95 = 1.9, with z left alone.
        node.LocalScale = new Vector3(2, 2, 1);
        var button = node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _ui.Down(0, 0);
        _ui.Step(10);
        Assert.Equal(new Vector3(1.9f, 1.9f, 1), node.LocalScale);
        // Holding the button is no click; the click comes with the release.
        Assert.Equal(0, clicks);

        _ui.Up(0, 0);
        _ui.Step(10);
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector3(2, 2, 1), node.LocalScale);
    }

    [Fact]
    public void NonInteractableButtonIsGreyAndTakesNoClick()
    {
        var node = UiFixture.Box(_ui.Canvas, "Ok", 0, 0, 200, 80);
        var own = new Material("UI/Light");
        var icon = UiFixture.Box(node, "Icon", 0, 0, 40, 40).GetComponent<Image>()!;
        // Gives the icon a material of its own, so that enabling the button again must restore
        // this one and not merely clear the grey.
        icon.Material = own;
        var label = new Node("Text", node).AddComponent<Label>();
        var button = node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        button.Interactable = false;
        _ui.Down(0, 0);
        _ui.Up(0, 0);

        Assert.Equal(0, clicks);
        Assert.Same(Material.Grey, node.GetComponent<Image>()!.Material);
        Assert.Same(Material.Grey, icon.Material);
        // Greying reaches the images on and below the button but leaves the label's material
        // unset.
        Assert.Null(label.Material);
        Assert.Equal(Vector3.One, node.LocalScale);

        button.Interactable = true;
        Assert.Null(node.GetComponent<Image>()!.Material);
        Assert.Same(own, icon.Material);
        _ui.Down(0, 0);
        _ui.Up(0, 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var group = _ui.Canvas.AddComponent<ToggleGroup>();
        var a = UiFixture.Box(_ui.Canvas, "A", -200, 0, 100, 100).AddComponent<Toggle>();
        var check = UiFixture.Box(a.Node, "Check", 0, 0, 10, 10).GetComponent<Image>()!;
        a.Graphic = check;
        a.Group = group;
        // Switched on before the listeners are added, so this change does not appear in the list.
        a.IsOn = true;
        var b = UiFixture.Box(_ui.Canvas, "B", 200, 0, 100, 100).AddComponent<Toggle>();
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("A" + v));
        b.OnValueChanged.AddListener(v => changes.Add("B" + v));

        _ui.Down(200, 0);
        _ui.Up(200, 0);
        // The old toggle reports going off before the new one reports going on.
        Assert.Equal(new[] { "AFalse", "BTrue" }, changes);
        // The check image is a's Graphic, and its visibility follows the toggle's state.
        Assert.False(check.Enabled);
        Assert.Same(b, group.ActiveToggle);

        _ui.Down(200, 0);
        _ui.Up(200, 0);
        Assert.True(b.IsOn);   // the group does not allow switching the last one off
    }
}
