/*
 * Builds the keyframed blast effect that each bomb button holds as a child. Build makes the node
 * and its player, BuildAnimation puts five sprites under a group node and writes the tracks that
 * move them, and Sprite creates each one invisible. Tracks reach the sprites by path, the group
 * name plus the sprite name, so the names in both places must agree. Nothing plays here: the node
 * is left inactive and the player goes back to the caller.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Puzzle;

namespace Game.Content.Views;

/// <summary>
/// "BoomGraphic", the blast of a bomb button: the bomb falls onto its target and swells while its fuse
/// glows, then bursts at <see cref="BombDragCtrl.BLAST_DELAY"/> into a flash, rays and a ring, one cell wide
/// for "ef_bomb_01" and three cells for "ef_bomb_02".
/// </summary>
public static class BombBlast
{
    public const string Name = "BoomGraphic";
    public const float DURATION = 1.25f;

    private static readonly Color Fire = Color.Hex("#FFB347");

    public static SkeletonPlayer Build(Node parent, string bombIcon, bool big)
    {
        var n = new Node(Name, parent) { Size = new Vector2(10, 10) };
        var player = n.AddComponent<SkeletonPlayer>();
        player.AddAnimation(BuildAnimation(n, big ? "ef_bomb_02" : "ef_bomb_01", bombIcon, big ? 3f : 1f));
        n.SetActive(false);
        return player;
    }

    /// <summary>
    /// Scale and alpha both start at zero, so a sprite shows nothing until its tracks raise both;
    /// any alpha in the tint is dropped.
    /// </summary>
    private static void Sprite(Node parent, string name, string sprite, float size, Color tint)
    {
        var node = new Node(name, parent) { Size = new Vector2(size, size), LocalScale = new Vector3(0, 0, 1) };
        node.AddComponent(new Image(ResourceMgr.GetIcon(sprite)) { Color = tint.WithAlpha(0), RaycastTarget = false, PreserveAspect = true });
    }

    private static KeyframeAnimation BuildAnimation(Node root, string name, string bombIcon, float cells)
    {
        var g = new Node(name, root);
        // Key times stay in rising order only while BLAST_DELAY is above 0.5 (0.45 must come
        // before bang - 0.05) and below 1 (bang + 0.05 must come before end - 0.2); the flash
        // finishes inside the animation only up to 0.95.
        float bang = BombDragCtrl.BLAST_DELAY, end = DURATION;
        // A cell is 122 units, so reach is 122 for the small bomb and 366 for the big one; the
        // bomb sprite stays at 150 for both.
        float reach = GameViewTemplate.CELL * cells;
        var anim = new KeyframeAnimation(name, end);
        Sprite(g, "Glow", ArtNames.Glow, reach * 2.2f, Fire);
        Sprite(g, "Rays", ArtNames.Rays, reach * 2.4f, Fire);
        Sprite(g, "Ring", ArtNames.Ring, reach * 1.4f, Color.White);
        Sprite(g, "Flash", ArtNames.Circle, reach * 0.9f, Color.White);
        Sprite(g, "Bomb", bombIcon, 150, Color.White);
        string p = name + "/";
        // The bomb drops in from above, swells with the fuse and is gone in the flash.
        anim.Tracks.Add(new KeyTrack(p + "Bomb", KeyProperty.Y, (0, 260), (0.3f, 0), (bang, 0)));
        anim.Tracks.Add(new KeyTrack(p + "Bomb", KeyProperty.Scale, (0, 0.6f), (0.3f, 1f), (0.45f, 0.9f), (bang - 0.05f, 1.3f), (bang, 0)));
        anim.Tracks.Add(new KeyTrack(p + "Bomb", KeyProperty.Alpha, (0, 0), (0.1f, 1), (bang - 0.01f, 1), (bang, 0)));
        anim.Tracks.Add(new KeyTrack(p + "Glow", KeyProperty.Scale, (0, 0.1f), (bang - 0.05f, 0.25f), (bang + 0.1f, 1f), (end, 1.1f)));
        anim.Tracks.Add(new KeyTrack(p + "Glow", KeyProperty.Alpha, (0, 0), (0.3f, 0.5f), (bang, 0.7f), (bang + 0.1f, 0.9f), (end, 0)));
        anim.Tracks.Add(new KeyTrack(p + "Flash", KeyProperty.Scale, (0, 0), (bang, 0.2f), (bang + 0.08f, 1f), (bang + 0.3f, 1.2f)));
        anim.Tracks.Add(new KeyTrack(p + "Flash", KeyProperty.Alpha, (0, 0), (bang, 0), (bang + 0.05f, 1), (bang + 0.3f, 0)));
        anim.Tracks.Add(new KeyTrack(p + "Rays", KeyProperty.Scale, (0, 0), (bang, 0.2f), (bang + 0.15f, 1f), (end, 1.15f)));
        anim.Tracks.Add(new KeyTrack(p + "Rays", KeyProperty.Rotation, (0, 0), (bang, 0), (end, -35)));
        anim.Tracks.Add(new KeyTrack(p + "Rays", KeyProperty.Alpha, (0, 0), (bang, 0), (bang + 0.08f, 0.9f), (end, 0)));
        anim.Tracks.Add(new KeyTrack(p + "Ring", KeyProperty.Scale, (0, 0), (bang, 0.2f), (end - 0.2f, 1.3f)));
        anim.Tracks.Add(new KeyTrack(p + "Ring", KeyProperty.Alpha, (0, 0), (bang, 0), (bang + 0.05f, 1), (end - 0.2f, 0)));
        return anim;
    }
}
