using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class SceneRendererTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static DrawList Build()
    {
        var list = new DrawList();
        SceneRenderer.Build(list);
        return list;
    }

    [Fact]
    public void Drawing_components_added_and_taken_away_after_the_node_was_made_are_drawn_and_dropped()
    {
        var a = UiFixture.Box(_ui.Canvas, "a", 0, 0, 10, 10);
        var b = UiFixture.Box(_ui.Canvas, "b", 0, 0, 10, 10);
        var plain = new Node("plain", _ui.Canvas) { SizeDelta = new Vector2(10, 10) };
        Assert.Equal(2, Build().Commands.Length);

        // an image arriving late, a raised layer and a fade put on nodes already in the tree
        var late = plain.AddComponent<Image>();
        late.Color = Color.Red;
        a.AddComponent(new CanvasOverride { OverrideSorting = true, SortingOrder = 5 });
        b.AddComponent(new FadeGroup { Alpha = 0 });
        var cmds = Build().Commands.ToArray();
        Assert.Equal(2, cmds.Length);
        Assert.Equal(Color.Red, cmds[0].Color); // b is faded out; a, raised, comes last
        Assert.Equal(Color.White, cmds[1].Color);

        Component.Destroy(late);
        Component.Destroy(b.GetComponent<FadeGroup>());
        _ui.Step();
        cmds = Build().Commands.ToArray();
        Assert.Equal(2, cmds.Length);
        Assert.All(cmds, c => Assert.Equal(Color.White, c.Color));
    }
}
