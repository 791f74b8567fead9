/*
 * Fills a scene with many sprites and labels, an endless tween and a sound button, to give the
 * frame bench a broad mix of work. Register hands Build to SceneManager under a fixed name, and
 * Build makes the root and calls one helper for each area. Positions are measured from the centre
 * of the canvas, so the edges come from half its height. After that the scene is driven by its
 * tween sequence, by clicks and by a component that waits for the music.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell;

namespace Bench;

/// <summary>
/// The engine's demo scene, measured by the frame bench: every atlas sprite with its name, a line of text in
/// each language, a looping tween sequence and a button that plays a sound.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    /// <summary>
    /// Names the saved count that the sound button raises by one on each click.
    /// </summary>
    public const string ClickCountKey = "demo:clicks";

    private static readonly (string Lang, string Text)[] Greetings =
    {
        ("en", "English: Drop the blocks, wipe the lines!"),
        ("fr", "Français : posez les blocs, effacez les lignes !"),
        ("de", "Deutsch: Steine setzen, Reihen löschen!"),
        ("es", "Español: ¡coloca los bloques, borra las líneas!"),
    };

    public static void Register() => SceneManager.Register(Name, Build);

    private static Sprite? S(string name) => SpriteAtlasMgr.GetSprite(name);

    private static Node Panel(string name, Node parent, Vector2 center, Vector2 size, string? sprite, Color color)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        var img = n.AddComponent(new Image(sprite != null ? S(sprite) : null) { Color = color });
        // A sprite with a border is drawn sliced, so its corners keep their shape at the panel's
        // size; without a sprite the type stays as it was.
        if (img.Sprite?.HasBorder == true) img.Type = ImageType.Sliced;
        return n;
    }

    private static Label Text(string name, Node parent, Vector2 center, Vector2 size, string text, float fontSize, Color color, Alignment align = Alignment.MiddleCenter)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        // Labels take no part in hit tests, so the text lying over the sound button does not catch
        // its clicks.
        return n.AddComponent(new Label(text) { FontSize = fontSize, Color = color, Alignment = align, RaycastTarget = false });
    }

    private static void Build(Scene scene)
    {
        var root = new Node("Demo").Stretch();
        root.AddComponent(new Image { Color = Color.Hex("#1B2340") });

        // Half the height is the top edge: on a canvas 1920 high this is 960, and the title sits
        // at 860.
        var top = SceneManager.CanvasSize.Y / 2;
        Text("Title", root, new Vector2(0, top - 100), new Vector2(1000, 110), "Block Puzzle · engine demo", 72, Color.White);

        // The swatch the window test looks for: block sprite "1" at a fixed place.
        var swatch = Panel("Swatch", root, new Vector2(380, top - 300), new Vector2(200, 200), "1", Color.White);
        swatch.GetComponent<Image>()!.RaycastTarget = false;

        // Greetings in every language the tables carry.
        for (int i = 0; i < Greetings.Length; i++)
            Text("Lang_" + Greetings[i].Lang, root, new Vector2(-120, top - 220 - i * 56), new Vector2(760, 52), Greetings[i].Text, 34,
                Color.Hex("#E8ECFF"), Alignment.MiddleLeft);

        BuildAtlasGrid(root, top - 470);
        BuildTweenShowcase(root);
        BuildSoundButton(root);
    }

    private static void BuildAtlasGrid(Node root, float gridTop)
    {
        var atlas = SpriteAtlasMgr.ResAtlas;
        // The centre lies half the panel's height below gridTop, which puts the top edge exactly
        // there.
        var board = Panel("AtlasPanel", root, new Vector2(0, gridTop - 560), new Vector2(1040, 1120), "panel_dark", Color.White);
        board.AddComponent<RectMask>();
        // Without an atlas the empty panel stays and the rest of the scene is still built.
        if (atlas == null) return;
        var names = new List<string>(atlas.Sprites.Keys);
        // An ordinal sort gives each sprite the same place in every run, whatever the culture.
        names.Sort(StringComparer.Ordinal);
        const int cols = 9;
        const float cell = 112, rowH = 136;
        // Rounds up, so a partly filled row counts: 20 names give 28 / 9 = 3 rows.
        int rows = (names.Count + cols - 1) / cols;
        // Shrinks the grid only when it is too tall: 10 rows need 1360, so the scale is about
        // 0.81, while 8 rows need 1088 and keep 1. With no names the division gives infinity and
        // Min returns 1.
        float shown = MathF.Min(1, 1100f / (rows * rowH));
        var content = new Node("Content", board) { Size = new Vector2(cols * cell, rows * rowH), LocalScale = new Vector3(shown, shown, 1) };
        for (int i = 0; i < names.Count; i++)
        {
            var sprite = atlas.GetSprite(names[i])!;
            // Centre of the column, counted from the middle of the grid: -504 + 56 = -448 for the
            // first and 448 for the last.
            float x = -cols * cell / 2 + cell / 2 + (i % cols) * cell;
            float y = rows * rowH / 2 - rowH / 2 - (i / cols) * rowH;
            var slot = new Node("Sprite_" + names[i], content) { Size = new Vector2(cell, rowH), LocalPosition = new Vector3(x, y, 0) };
            var pic = new Node("Pic", slot) { Size = new Vector2(90, 90), LocalPosition = new Vector3(0, 16, 0) };
            pic.AddComponent(new Image(sprite) { PreserveAspect = true, Type = sprite.HasBorder ? ImageType.Sliced : ImageType.Simple, RaycastTarget = false });
            Text("Name", slot, new Vector2(0, -50), new Vector2(cell, 28), names[i], 20, Color.Hex("#C9D1F5"));
        }
    }

    private static void BuildTweenShowcase(Node root)
    {
        float bottom = -SceneManager.CanvasSize.Y / 2;
        var mover = Panel("Mover", root, new Vector2(-360, bottom + 300), new Vector2(110, 110), "3", Color.White);
        mover.GetComponent<Image>()!.RaycastTarget = false;
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => mover.LocalPosition, v => mover.LocalPosition = v, new Vector3(-80, bottom + 300, 0), 0.9f).SetEase(Ease.OutBack));
        seq.Join(Tween.To(() => mover.LocalRotation, v => mover.LocalRotation = v, 180f, 0.9f).SetEase(Ease.InOutSine));
        // Two passes of 0.3 s from 0.3 s on end at 0.9 s, together with the move and the turn. The
        // pause then makes one run of the sequence 1.15 s long.
        seq.Insert(0.3f, Tween.To(() => mover.LocalScale, v => mover.LocalScale = v, new Vector3(1.3f, 1.3f, 1), 0.3f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo));
        seq.AppendInterval(0.25f);
        // Repeats without end, every second run backwards, so the panel returns to its start
        // without a jump.
        seq.SetLoops(-1, LoopType.Yoyo);
        seq.SetTarget(mover);
    }

    private static void BuildSoundButton(Node root)
    {
        float bottom = -SceneManager.CanvasSize.Y / 2;
        var btn = Panel("SoundButton", root, new Vector2(260, bottom + 300), new Vector2(420, 140), "btn_green", Color.White);
        Text("Label", btn, Vector2.Zero, new Vector2(380, 120), "Play a sound", 52, Color.White);
        var button = btn.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            Audio.PlayOneShot(PickClip());
            Prefs.SetInt(ClickCountKey, Prefs.GetInt(ClickCountKey, 0) + 1);
        });
        btn.AddComponent<MusicStarter>();
    }

    /// <summary>Starts the home loop once it has been made in the background.</summary>
    private sealed class MusicStarter : Component
    {
        protected override void Update()
        {
            // Asks again each frame for as long as the music is not there yet.
            if (GameContent.Music(Game.Content.SoundNames.MusicMain) is not { } music) return;
            Audio.PlayMusic(music);
            // Ends the polling; otherwise the music would be started again on each update.
            Enabled = false;
        }
    }

    /// <summary>
    /// Static, so the turn carries on when the scene is built again.
    /// </summary>
    private static int _next;

    private static AudioClip? PickClip()
    {
        var clips = GameContent.Clips;
        // Also keeps the remainder below from dividing by zero.
        if (clips.Count == 0) return null;
        // Takes the clips in turn: with three of them 0, 1, 2, then 0 again. The values have no
        // index, so the loop counts its way to the wanted one.
        int i = 0, want = _next++ % clips.Count;
        foreach (var c in clips.Values)
            if (i++ == want) return c;
        return null;
    }
}
