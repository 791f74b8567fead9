/*
 * Builds one inactive node holding a SkeletonPlayer with five animations, for 2 to 6 lines. For
 * each level BuildLevel makes a group "L2" to "L6", fills it through Sprite and adds tracks that
 * address those sprites by path, such as "L3/Glow". A renamed group or sprite therefore needs its
 * track paths changed too. Size, duration, tint and spark count all derive from the line count.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Puzzle;

namespace Game.Content.Views;

/// <summary>
/// The celebration over the board when one drop wipes two to six lines: "Effect_Test_02".."06", each a burst
/// of light rays, a glow, an expanding ring and sparks flying out, bigger, longer and warmer as the lines
/// grow. Each animation drives its own group of sprites; the others stay hidden.
/// </summary>
public static class WipeCelebration
{
    public const string Name = "GoodSpine";

    /// <summary>
    /// Indexed by lines - 2, so the table must cover the whole range of the loop in Build.
    /// </summary>
    private static readonly Color[] Tints =
    {
        Color.Hex("#7FE3FF"), // 2 lines
        Color.Hex("#9DFF8A"), // 3
        Color.Hex("#FFE066"), // 4
        Color.Hex("#FFA24D"), // 5
        Color.Hex("#FF6FD8"), // 6
    };

    public static SkeletonPlayer Build(Node parent)
    {
        var n = new Node(Name, parent) { Size = new Vector2(10, 10) };
        var player = n.AddComponent<SkeletonPlayer>();
        for (int lines = 2; lines <= 6; lines++) player.AddAnimation(BuildLevel(n, lines));
        n.SetActive(false);
        return player;
    }

    /// <summary>
    /// Sprites start at zero scale and zero alpha, so a group stays invisible until its own
    /// animation drives it.
    /// </summary>
    private static Image Sprite(Node parent, string name, string sprite, float size, Color tint)
    {
        var node = new Node(name, parent) { Size = new Vector2(size, size), LocalScale = new Vector3(0, 0, 1) };
        return node.AddComponent(new Image(ResourceMgr.GetIcon(sprite)) { Color = tint.WithAlpha(0), RaycastTarget = false });
    }

    private static KeyframeAnimation BuildLevel(Node root, int lines)
    {
        int k = lines - 2;
        var tint = Tints[k];
        string g = "L" + lines;
        var group = new Node(g, root);
        // From 2 to 6 lines, power runs from 1 to 1.88 and the duration from 0.9 to 1.38 seconds.
        float power = 1f + 0.22f * k;
        float dur = 0.9f + 0.12f * k;
        // The name is GameCtrl's prefix plus the line count; a caller must ask for the animation
        // by that same name.
        var anim = new KeyframeAnimation(GameCtrl.SPINE_PREFIX + lines, dur);

        Sprite(group, "Glow", ArtNames.Glow, 900, tint);
        Sprite(group, "Rays", ArtNames.Rays, 1000, tint);
        Sprite(group, "Ring", ArtNames.Ring, 400, Color.White);
        Sprite(group, "Core", ArtNames.Circle, 160, Color.White);

        // Keys are (time, value) pairs; those written with dur stretch with the level, while the
        // opening ones keep their fixed times.
        anim.Tracks.Add(new KeyTrack(g + "/Glow", KeyProperty.Scale, (0, 0.2f), (0.18f, power), (dur, power * 1.1f)));
        anim.Tracks.Add(new KeyTrack(g + "/Glow", KeyProperty.Alpha, (0, 0), (0.12f, 0.75f), (dur * 0.55f, 0.5f), (dur, 0)));
        anim.Tracks.Add(new KeyTrack(g + "/Rays", KeyProperty.Scale, (0, 0.1f), (0.25f, power), (dur, power * 1.15f)));
        anim.Tracks.Add(new KeyTrack(g + "/Rays", KeyProperty.Rotation, (0, 0), (dur, -40 - 15 * k)));
        anim.Tracks.Add(new KeyTrack(g + "/Rays", KeyProperty.Alpha, (0, 0), (0.15f, 0.55f), (dur * 0.6f, 0.4f), (dur, 0)));
        // The ring reaches full size and zero alpha together at 70% of the duration, 0.63 seconds
        // for 2 lines.
        anim.Tracks.Add(new KeyTrack(g + "/Ring", KeyProperty.Scale, (0, 0.2f), (dur * 0.7f, 2.2f * power)));
        anim.Tracks.Add(new KeyTrack(g + "/Ring", KeyProperty.Alpha, (0, 0.9f), (dur * 0.7f, 0)));
        // The core is a flash of 0.35 seconds at every level, since its times do not use dur.
        anim.Tracks.Add(new KeyTrack(g + "/Core", KeyProperty.Scale, (0, 0.3f), (0.1f, 1.6f * power), (0.35f, 0.2f)));
        anim.Tracks.Add(new KeyTrack(g + "/Core", KeyProperty.Alpha, (0, 0.95f), (0.35f, 0)));

        int sparks = 6 + k;
        for (int i = 0; i < sparks; i++)
        {
            // Sparks are spread evenly round the circle; odd k turns them by half a step, so the 7
            // sparks of 3 lines start near 26 degrees instead of 0.
            float a = (i + 0.5f * (k % 2)) * MathF.Tau / sparks;
            // Odd-numbered sparks fly only 72% as far, which makes two rings: 330 and about 238
            // for 2 lines.
            float reach = (330 + 40 * k) * (i % 2 == 0 ? 1f : 0.72f);
            var name = "Spark" + i;
            Sprite(group, name, ArtNames.Spark, 90 + 10 * k, i % 3 == 0 ? Color.White : tint);
            // Sparks finish at 85% of the duration, before the glow and rays have faded.
            float end = dur * 0.85f;
            anim.Tracks.Add(new KeyTrack(g + "/" + name, KeyProperty.X, (0.05f, 0), (end, MathF.Cos(a) * reach)));
            anim.Tracks.Add(new KeyTrack(g + "/" + name, KeyProperty.Y, (0.05f, 0), (end, MathF.Sin(a) * reach)));
            anim.Tracks.Add(new KeyTrack(g + "/" + name, KeyProperty.Scale, (0, 0), (0.15f, 1.1f), (end, 0.2f)));
            anim.Tracks.Add(new KeyTrack(g + "/" + name, KeyProperty.Alpha, (0, 0), (0.08f, 1), (end * 0.7f, 0.9f), (end, 0)));
        }
        return anim;
    }
}
