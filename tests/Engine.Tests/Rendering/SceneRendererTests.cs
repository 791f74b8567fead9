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

/// <summary>
/// The draw list kept between frames: after a change, the kept list (patched in place, walked whole, or kept)
/// must hold exactly what a whole walk of the scene makes, and a change that leaves the quads as many as they
/// were must not cost a whole walk.
/// </summary>
public sealed class KeptDrawListTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly DrawList _list = new();
    private readonly Node _panel, _box, _inner, _stretched, _raised, _plain;
    private readonly Image _boxImage, _filled, _off;
    private readonly Label _label;
    private readonly FadeGroup _fade;
    private readonly Shadow _shadow;
    private readonly Sprite _spriteA, _spriteB;

    public KeptDrawListTests()
    {
        var tex = new Texture("atlas", 64, 64, new byte[64 * 64 * 4]);
        _spriteA = new Sprite("a", tex, new RectF(0, 0, 16, 16));
        _spriteB = new Sprite("b", tex, new RectF(16, 0, 16, 16));
        // a faded, clipping panel holding an image with a child, a stretched child, a text and a raised layer
        _panel = new Node("panel", _ui.Canvas) { SizeDelta = new Vector2(200, 200) };
        _fade = _panel.AddComponent<FadeGroup>();
        _panel.AddComponent<RectMask>();
        _box = UiFixture.Box(_panel, "box", -20, 10, 40, 30);
        _boxImage = _box.GetComponent<Image>()!;
        _inner = UiFixture.Box(_box, "inner", 5, 5, 10, 10);
        _stretched = new Node("stretched", _panel);
        _stretched.Stretch(10, 10, 10, 10);
        _stretched.AddComponent<Image>().Sprite = _spriteA;
        var text = new Node("text", _panel) { SizeDelta = new Vector2(120, 20) };
        _label = text.AddComponent<Label>();
        _label.Font = UiFixture.TestFont();
        _label.Text = "abc";
        _raised = UiFixture.Box(_panel, "raised", 30, -30, 20, 20);
        _raised.AddComponent(new CanvasOverride { SortingOrder = 3 });
        UiFixture.Box(_raised, "raisedChild", 2, 2, 5, 5);
        // a raised image drawn before the panel's own raised layer, off until a case turns it on
        var offNode = UiFixture.Box(_ui.Canvas, "off", 60, 60, 10, 10);
        offNode.AddComponent(new CanvasOverride { SortingOrder = 1 });
        _off = offNode.GetComponent<Image>()!;
        _off.Enabled = false;
        // outside the panel: a shadowed image and a filled one
        _plain = UiFixture.Box(_ui.Canvas, "plain", 300, 0, 50, 50);
        _shadow = _plain.AddComponent<Shadow>();
        _filled = UiFixture.Box(_ui.Canvas, "filled", -300, 0, 50, 50).GetComponent<Image>()!;
        _filled.Type = ImageType.Filled;
        _filled.FillAmount = 0.5f;
        SceneRenderer.Build(_list);
    }

    public void Dispose() => _ui.Dispose();

    public enum Made { Patched, Whole, Kept }

    public static TheoryData<string, Made> Changes => new()
    {
        { "nothing", Made.Kept },
        { "panel moved", Made.Patched },
        { "box scaled and inner turned", Made.Patched },
        { "image colour", Made.Patched },
        { "image sprite", Made.Patched },
        { "fill amount", Made.Patched },
        { "text of the same length", Made.Patched },
        { "longer text", Made.Patched },
        { "shorter text and the image above it off", Made.Patched },
        { "image off and a raised one on", Made.Patched },
        { "fade halved", Made.Patched },
        { "fade to nothing", Made.Patched },
        { "panel resized", Made.Patched },
        { "raised layer moved", Made.Patched },
        { "shadow moved", Made.Patched },
        { "box hidden", Made.Whole },
        { "layer order", Made.Whole },
        { "node added", Made.Whole },
        { "overlay mark", Made.Whole },
        { "more changed nodes than are patched", Made.Whole },
    };

    private void Apply(string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "panel moved": _panel.LocalPosition = new Vector3(7, -3, 0); break;
            case "box scaled and inner turned":
                _box.LocalScale = new Vector3(1.5f, 0.5f, 1);
                _inner.LocalRotation = 30;
                break;
            case "image colour": _boxImage.Color = Color.Red; break;
            case "image sprite": _stretched.GetComponent<Image>()!.Sprite = _spriteB; break;
            case "fill amount": _filled.FillAmount = 0.8f; break;
            case "text of the same length": _label.Text = "xyz"; break;
            case "longer text": _label.Text = "abcd"; break;
            case "shorter text and the image above it off":
                _label.Text = "a";
                _stretched.GetComponent<Image>()!.Enabled = false;
                _raised.LocalPosition = new Vector3(-40, 40, 0);
                break;
            case "image off and a raised one on":
                _boxImage.Enabled = false;
                _off.Enabled = true;
                break;
            case "fade halved": _fade.Alpha = 0.5f; break;
            case "fade to nothing": _fade.Alpha = 0; break;
            case "panel resized": _panel.SizeDelta = new Vector2(150, 260); break;
            case "raised layer moved": _raised.LocalPosition = new Vector3(-40, 40, 0); break;
            case "shadow moved": _shadow.EffectDistance = new Vector2(4, -6); break;
            case "box hidden": _box.SetActive(false); break;
            case "layer order": _raised.GetComponent<CanvasOverride>()!.OverrideSorting = false; break;
            case "node added": UiFixture.Box(_panel, "late", 0, 0, 5, 5); break;
            case "overlay mark": Image.Overlays[_spriteA] = _spriteB; break;
            case "more changed nodes than are patched":
                var many = new List<Node>();
                for (int i = 0; i < 200; i++) many.Add(UiFixture.Box(_ui.Canvas, "n" + i, i, 0, 2, 2));
                SceneRenderer.Build(_list);
                foreach (var n in many) n.LocalPosition += new Vector3(0, 1, 0);
                break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_drawn_frame_is_drawn_as_a_whole_walk_draws_it(string change, Made made)
    {
        var before = _list.Commands.ToArray();
        Apply(change);
        long whole = SceneRenderer.WholeBuilds, patched = SceneRenderer.PatchedBuilds, kept = SceneRenderer.KeptBuilds;
        SceneRenderer.Build(_list);
        var got = (SceneRenderer.WholeBuilds - whole, SceneRenderer.PatchedBuilds - patched, SceneRenderer.KeptBuilds - kept);
        Assert.Equal(made switch { Made.Whole => (1L, 0L, 0L), Made.Patched => (0L, 1L, 0L), _ => (0L, 0L, 1L) }, got);

        var keptCommands = _list.Commands.ToArray();
        var keptClips = _list.Clips.ToArray();
        var fresh = new DrawList(); // another list: always a whole walk
        SceneRenderer.Build(fresh);
        Assert.Equal(fresh.Commands.ToArray(), keptCommands);
        Assert.Equal(fresh.Clips.ToArray(), keptClips);
        if (change != "nothing") Assert.NotEqual(before, keptCommands);
    }

    [Fact]
    public void A_patch_that_finds_a_different_count_further_down_moves_the_quads_after_it_and_the_next_frame_patches_from_there()
    {
        SceneRenderer.Verify = true; // each build checked against a whole walk into a list of its own
        try
        {
            int failures = SceneRenderer.VerifyFailures;
            long whole = SceneRenderer.WholeBuilds;
            // the panel's patch reaches the text, whose new glyph count moves what follows it
            _panel.LocalPosition = new Vector3(0, 12, 0);
            _label.Text = "ab";
            SceneRenderer.Build(_list);
            // the graphics after the text, in its layer and in the raised one, patched in their new places
            _raised.LocalPosition = new Vector3(-40, 40, 0);
            _filled.FillAmount = 0.9f;
            _label.Text = "abcde";
            SceneRenderer.Build(_list);
            _filled.FillAmount = 0.7f;
            SceneRenderer.Build(_list);
            Assert.Equal(failures, SceneRenderer.VerifyFailures);
            Assert.Equal(whole, SceneRenderer.WholeBuilds);
        }
        finally { SceneRenderer.Verify = false; }
    }

    [Fact]
    public void The_list_version_stays_while_nothing_changes_and_moves_with_every_patch()
    {
        int v = _list.Version;
        SceneRenderer.Build(_list);
        Assert.Equal(v, _list.Version);
        _boxImage.Color = Color.Blue;
        SceneRenderer.Build(_list);
        Assert.NotEqual(v, _list.Version);
    }

    [Fact]
    public void Verifying_catches_a_change_the_kept_list_missed_and_draws_the_scene_as_it_is()
    {
        SceneRenderer.Verify = true;
        try
        {
            // the kept list's quads edited behind the renderer's back stand for a change it was not told of
            var cmds = _list.Commands.ToArray();
            _list.Clear();
            _list.BeginLayer(int.MinValue);
            foreach (var c in cmds) _list.Add(c with { Color = Color.Green });
            _list.Finish();
            int failures = SceneRenderer.VerifyFailures;
            SceneRenderer.Build(_list); // the renderer still takes it for the kept one: nothing queued
            Assert.Equal(failures + 1, SceneRenderer.VerifyFailures);
            Assert.DoesNotContain(_list.Commands.ToArray(), c => c.Color == Color.Green);
        }
        finally { SceneRenderer.Verify = false; }
    }
}
