using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// The grade badge template "AchieveRankView": glow, emblem, grade number and stars, with the emblem's idle and
/// break-through animations for every grade level that has artwork.
/// </summary>
public static class AchieveRankViewTemplate
{
    public const float SIZE = 240;
    public const float IDLE_DURATION = 2.4f;
    public const float BREAK_DURATION = 1.2f;
    public const float LIGHT_DURATION = 3f;

    public static void Register() => Templates.Register(AchieveRankPool.TEMPLATE_NAME, Build);

    private static Sprite? S(string name) => SpriteAtlasMgr.GetSprite(name);

    public static Node Build()
    {
        var root = new Node(AchieveRankPool.TEMPLATE_NAME) { Size = new Vector2(SIZE, SIZE) };

        var light = new Node("Light", root) { Size = new Vector2(SIZE * 1.35f, SIZE * 1.35f) };
        light.AddComponent(new Image(S(ArtNames.Glow)) { RaycastTarget = false, Color = new Color(1, 1, 1, 0.85f) });
        // The badge keeps no entry but the break-through's, which it drops before starting another: entries are
        // reused, so a carousel that shows badges again and again while it scrolls makes no garbage.
        var lightPlayer = light.AddComponent(new SkeletonPlayer { ReusesEntries = true });
        lightPlayer.AddAnimation(LightLoop());
        light.SetActive(false);

        var emblem = new Node("Graphic", root) { Size = new Vector2(192, 192) };
        emblem.AddComponent(new Image(S(ArtNames.GradeEmblem(1))) { RaycastTarget = false });
        var player = emblem.AddComponent(new SkeletonPlayer { ReusesEntries = true });
        for (int level = 1; level <= ArtNames.GradeEmblems; level++)
        {
            player.AddAnimation(Idle(level));
            player.AddAnimation(Break(level));
        }

        // The number of the top grades sits on the emblem's lower edge, like a plaque.
        var txt = new Node("RankTxt", root) { Size = new Vector2(140, 64), LocalPosition = new Vector3(0, -78, 0) };
        var label = txt.AddComponent(new Label("") { FontSize = 54, Color = Color.White, Alignment = Alignment.MiddleCenter, RaycastTarget = false });
        txt.AddComponent(new Shadow { EffectColor = new Color(0.1f, 0.08f, 0.25f, 0.8f), EffectDistance = new Vector2(0, -4) });
        txt.SetActive(false);

        var stars = new Node("StarPanel", root) { Size = new Vector2(SIZE, 64), LocalPosition = new Vector3(0, -96, 0) };
        Star(stars, "Star1", 0, 8);
        Star(stars, "Star2", -58, -4);
        Star(stars, "Star3", 58, -4);
        var row = new Node("StarArray", stars) { Size = new Vector2(SIZE * 1.5f, 60) };
        row.AddComponent(new HorizontalLayout { Spacing = -6, ChildAlignment = Alignment.MiddleCenter });
        row.LocalScale = new Vector3(0.8f, 0.8f, 1);
        row.SetActive(false);
        stars.SetActive(false);

        root.AddComponent(new AchieveRankView { graphic = player, lightGraphic = lightPlayer });
        return root;
    }

    private static void Star(Node parent, string name, float x, float y)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(x, y, 0) };
        var img = n.AddComponent(new Image(S(AchieveRankView.STAR_SPRITE)) { RaycastTarget = false });
        img.SetNativeSize();
        n.SetActive(false);
    }

    // A slow breath; it ends in the rest pose, which is also where an unreached grade comes to rest.
    private static KeyframeAnimation Idle(int level)
    {
        var a = new KeyframeAnimation(AchieveRankView.IDLE_ANI + level, IDLE_DURATION);
        float lift = 3 + level * 0.5f;
        a.Tracks.Add(new KeyTrack("", KeyProperty.Scale, (0, 1f), (IDLE_DURATION * 0.5f, 1.045f), (IDLE_DURATION, 1f)));
        a.Tracks.Add(new KeyTrack("", KeyProperty.Y, (0, 0f), (IDLE_DURATION * 0.5f, lift), (IDLE_DURATION, 0f)));
        return a;
    }

    // Pops in from small with a twist and settles; higher grades swing a little wider.
    private static KeyframeAnimation Break(int level)
    {
        var a = new KeyframeAnimation(AchieveRankView.BREAK_ANI + level, BREAK_DURATION);
        float swing = 16 + level * 3;
        a.Tracks.Add(new KeyTrack("", KeyProperty.Scale, (0, 0.2f), (0.35f, 1.35f), (0.6f, 0.9f), (0.85f, 1.08f), (BREAK_DURATION, 1f)));
        a.Tracks.Add(new KeyTrack("", KeyProperty.Rotation, (0, -swing), (0.35f, swing * 0.4f), (0.6f, -swing * 0.2f), (0.85f, swing * 0.08f), (BREAK_DURATION, 0f)));
        a.Tracks.Add(new KeyTrack("", KeyProperty.Y, (0, 0f), (BREAK_DURATION, 0f)));
        return a;
    }

    private static KeyframeAnimation LightLoop()
    {
        var a = new KeyframeAnimation(AchieveRankView.LIGHT_ANI, LIGHT_DURATION);
        a.Tracks.Add(new KeyTrack("", KeyProperty.Scale, (0, 0.94f), (LIGHT_DURATION * 0.5f, 1.06f), (LIGHT_DURATION, 0.94f)));
        a.Tracks.Add(new KeyTrack("", KeyProperty.Alpha, (0, 0.6f), (LIGHT_DURATION * 0.5f, 0.95f), (LIGHT_DURATION, 0.6f)));
        return a;
    }
}
