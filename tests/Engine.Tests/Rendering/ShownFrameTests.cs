/*
 * Checks when a draw list counts as the frame already on show, so that it matches only if nothing
 * visible differs. Frame builds a small one-layer list, Remember stores it with the window size,
 * and Matches is asked again after a single change. The first theory compares separately built
 * lists, so a match has to come from their contents. The second keeps asking about one list
 * object, which can be refilled, or have its material changed, between two calls.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class ShownFrameTests
{
    /// <summary>
    /// Shared by the lists Frame builds, so the texture is never what tells two of them apart; 16
    /// bytes cover 2 x 2 texels of 4 bytes.
    /// </summary>
    private static readonly Texture Sheet = new("sheet", 2, 2, new byte[16]);

    private static DrawList Frame(Action<DrawList>? extra = null, Color? color = null, float x = 0, Material? material = null, RectF? clip = null)
    {
        var list = new DrawList();
        list.BeginLayer(0);
        // The quad refers to its clip by the index AddClip returns, and -1 stands for no clip.
        int c = clip is { } r ? list.AddClip(r) : -1;
        list.AddQuad(Sheet, Matrix3x2.CreateTranslation(x, 0), new RectF(0, 0, 10, 10), new RectF(0, 0, 1, 1), color ?? Color.White, material, c);
        // Runs before Finish while the layer is still open, so an extra quad lands after the
        // standard one in the same layer.
        extra?.Invoke(list);
        list.Finish();
        return list;
    }

    public static TheoryData<string> Changes => new() { "colour", "position", "material", "material parameter", "clip", "one more quad", "window size", "forgotten" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_matches_the_shown_one_only_when_every_quad_clip_and_the_window_are_the_same(string change)
    {
        // The remembered list and the next one hold this same object, so the parameter case fails
        // to match only if values taken at Remember are compared, not just the reference.
        var light = new Material(Material.LightShader);
        var shown = new ShownFrame();
        var window = new Vector2(540, 960);
        Assert.False(shown.Matches(Frame(material: light), window)); // nothing shown yet
        shown.Remember(Frame(material: light, clip: new RectF(0, 0, 5, 5)), window);
        Assert.True(shown.Matches(Frame(material: light, clip: new RectF(0, 0, 5, 5)), window));

        // The cases without an arm get a list equal to the remembered one; their change is made
        // below, outside the list.
        var next = change switch
        {
            "colour" => Frame(color: Color.Red, material: light, clip: new RectF(0, 0, 5, 5)),
            "position" => Frame(x: 0.5f, material: light, clip: new RectF(0, 0, 5, 5)),
            "material" => Frame(material: Material.Grey, clip: new RectF(0, 0, 5, 5)),
            "clip" => Frame(material: light, clip: new RectF(0, 0, 6, 5)),
            "one more quad" => Frame(l => l.AddQuad(Texture.White, Matrix3x2.Identity, new RectF(0, 0, 1, 1), new RectF(0, 0, 1, 1), Color.White, null, -1),
                material: light, clip: new RectF(0, 0, 5, 5)),
            _ => Frame(material: light, clip: new RectF(0, 0, 5, 5)),
        };
        if (change == "material parameter") light.SetFloat("_Pos", 0.3f);
        if (change == "window size") window = new Vector2(541, 960);
        if (change == "forgotten") shown.Forget();
        Assert.False(shown.Matches(next, window));
    }

    // The same list object asked again: unchanged it matches at once; anything that changed since is compared.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("list made again with a moved quad", false)]
    [InlineData("material parameter", false)]
    [InlineData("window size", false)]
    [InlineData("forgotten", false)]
    public void The_same_list_asked_again_matches_only_while_it_its_materials_and_the_window_stay_as_they_were(string change, bool matches)
    {
        var light = new Material(Material.LightShader);
        var shown = new ShownFrame();
        var window = new Vector2(540, 960);
        var list = Frame(material: light);
        shown.Remember(list, window);
        Assert.True(shown.Matches(list, window));
        // A second ask shows that a successful match leaves the remembered frame usable.
        Assert.True(shown.Matches(list, window));
        switch (change)
        {
            case "list made again with a moved quad":
                // The same object is refilled with as many quads as before, only moved from x 0 to
                // 3, so neither identity nor count can settle the answer.
                list.Clear();
                list.BeginLayer(0);
                list.AddQuad(Sheet, Matrix3x2.CreateTranslation(3, 0), new RectF(0, 0, 10, 10), new RectF(0, 0, 1, 1), Color.White, light, -1);
                list.Finish();
                break;
            case "material parameter": light.SetFloat("_Pos", 0.7f); break;
            case "window size": window = new Vector2(600, 960); break;
            case "forgotten": shown.Forget(); break;
        }
        Assert.Equal(matches, shown.Matches(list, window));
    }
}
