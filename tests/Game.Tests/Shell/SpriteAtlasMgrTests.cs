/*
 * Checks which atlas sprites come from when the machine counts as low-end. HalfOf builds a
 * half-size copy of the loaded atlas, and LowEndMachine registers that copy, keeps it in the
 * static _low and turns on Device.ForceLow. Two tests hand LowEndMachine to their fixture as the
 * beforeScene step, then compare the texture of each image found by Images with the one in _low.
 * The last test calls SpriteAtlasMgr directly, first with no half-size atlas registered and then
 * with one.
 */
using Engine;
using Engine.UI;
using Game.Content.Views;
using Game.Progression;
using Game.Shell;
using Game.Tests.Flow;

namespace Game.Tests.Shell;

public sealed class SpriteAtlasMgrTests
{
    // The loaded atlas's layout on a texture of half the size, as a low-end machine loads it.
    private static SpriteAtlas HalfOf(SpriteAtlas full)
    {
        int w = full.Texture.Width / 2, h = full.Texture.Height / 2;
        // The suffix matters because the atlas takes its name from this texture and is looked up
        // by that name. The pixels stay blank, four bytes each, since the tests compare references
        // and not colours.
        var tex = new Texture(full.Name + SpriteAtlasMgr.LOW_SUFFIX, w, h, new byte[w * h * 4]);
        var low = new SpriteAtlas(tex.Name, tex);
        foreach (var s in full.Sprites.Values)
        {
            var r = s.Rect;
            // Place and border shrink with the texture, but the native size stays that of the full
            // sprite: a rect at (40, 20) of 100 by 60 becomes (20, 10) of 50 by 30.
            low.Add(new Sprite(s.Name, tex, new RectF(r.X / 2, r.Y / 2, r.Width / 2, r.Height / 2), s.Border / 2, s.NativeSize));
        }
        return low;
    }

    private static SpriteAtlas? _low;

    private static void LowEndMachine()
    {
        _low = HalfOf(GameContent.Atlas!);
        Atlases.Register(_low);
        Device.ForceLow = true;
    }

    private static List<Image> Images(Node root)
    {
        var images = new List<Image>();
        root.GetComponentsInChildren(images, includeInactive: true);
        return images.Where(i => i.Sprite != null).ToList();
    }

    [Fact]
    public void On_a_low_end_machine_every_page_of_the_home_screen_draws_from_the_Low_atlas()
    {
        using var f = new ShellFixture(beforeScene: () =>
        {
            HomeTemplates.Register();
            AchieveRankViewTemplate.Register();
            LowEndMachine();
        });
        f.Step();
        var main = MainView.Instance!;
        // Pages load over several frames, so this steps until all are there, for at most 300
        // frames. A page still missing then fails the next assertion.
        for (int i = 0; i < 300 && (main.loadIndex < main.btnNum || main.viewsGo.Any(v => v == null)); i++) f.Step();
        Assert.All(main.viewsGo, Assert.NotNull);
        f.Step(30);

        Assert.Same(_low, f.Mgr.itemAtlas);
        var images = Images(f.Canvas);
        // Assert.All passes on an empty list, so the count proves there was something to check.
        Assert.True(images.Count > 20, $"{images.Count} images");
        Assert.All(images, i => Assert.Same(_low!.Texture, i.Sprite!.Texture));
        Assert.Equal(1, f.Logs.Lines.Count(l => l.Message == "atlasRequested: ResAtlasLow"));
    }

    [Fact]
    public void On_a_low_end_machine_the_board_and_its_chips_draw_from_the_Low_atlas()
    {
        using var b = new BoardFixture(beforeScene: LowEndMachine);
        var images = Images(b.Shell.Canvas);
        Assert.Contains(images, i => i.Sprite!.Name == "1001");
        Assert.All(images, i => Assert.Same(_low!.Texture, i.Sprite!.Texture));
    }

    [Fact]
    public void Lookups_follow_the_forced_setting_and_fall_back_to_the_full_atlas_with_a_warning_when_no_Low_one_is_loaded()
    {
        using var f = new ShellFixture();
        var full = GameContent.Atlas!;
        Device.ForceLow = true;
        // no Low atlas loaded: the full one serves, and says so once however often sprites are looked up
        Assert.Same(full, SpriteAtlasMgr.ResAtlas);
        int Warnings() => f.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("no atlas 'ResAtlasLow'", StringComparison.Ordinal));
        // Taken after the first lookup as the baseline that the twenty lookups below must leave
        // unchanged.
        int warned = Warnings();
        Assert.True(warned >= 1, "the fallback to the full atlas is logged");
        for (int i = 0; i < 20; i++) Assert.Same(full.GetSprite("1"), SpriteAtlasMgr.GetSprite("1"));
        Assert.Equal(warned, Warnings());

        var low = HalfOf(full);
        Atlases.Register(low);
        Assert.Same(low.GetSprite("1"), SpriteAtlasMgr.GetSprite("1"));
        Device.ForceLow = false;
        Assert.Same(full.GetSprite("1"), SpriteAtlasMgr.GetSprite("1"));
        Assert.Null(SpriteAtlasMgr.GetSprite("no such sprite"));
    }
}
