using System.Numerics;

namespace Engine;

/// <summary>
/// What the window shows: a copy of the last drawn list (quads, clips, material versions, window size), so a
/// frame that would draw exactly the same pixels can be left undrawn. Textures never change their pixels once
/// made; a material's parameters are covered by its version. Copies into reused arrays: allocates nothing once
/// it has seen the largest frame.
/// </summary>
public sealed class ShownFrame
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int[] _versions = new int[256];
    private RectF[] _clips = new RectF[16];
    private int _count = -1; // nothing remembered
    private int _clipCount;
    private Vector2 _window;
    // The list last found to show what is shown, as it was then: the same list unchanged since, under the same
    // materials in the same window, matches again without being compared quad by quad.
    private DrawList? _matchedList;
    private int _matchedVersion, _matchedMaterials;
    private float _matchedTolerance;

    /// <summary>Forgets what was shown: the next <see cref="Matches"/> is false.</summary>
    public void Forget()
    {
        _count = -1;
        _matchedList = null;
    }

    /// <summary>
    /// True when drawing <paramref name="list"/> into a window of this size would repeat the shown frame: the same
    /// quads in the same order, with the same textures, materials, clips and 8-bit colours, and no corner more than
    /// <paramref name="tolerance"/> canvas units from where it was drawn (0: exactly there). The comparison is with
    /// the frame last drawn, not the last one built, so a slow drift adds up and is drawn once it shows.
    /// </summary>
    public bool Matches(DrawList list, Vector2 windowPixels, float tolerance = 0)
    {
        if (ReferenceEquals(list, _matchedList) && list.Version == _matchedVersion && Material.Changes == _matchedMaterials
            && windowPixels == _window && tolerance == _matchedTolerance) return true;
        if (!Compare(list, windowPixels, tolerance)) return false;
        Matched(list, tolerance);
        return true;
    }

    private void Matched(DrawList list, float tolerance)
    {
        _matchedList = list;
        _matchedVersion = list.Version;
        _matchedMaterials = Material.Changes;
        _matchedTolerance = tolerance;
    }

    private bool Compare(DrawList list, Vector2 windowPixels, float tolerance)
    {
        var cmds = list.Commands;
        var clips = list.Clips;
        if (_count != cmds.Length || _clipCount != clips.Count || _window != windowPixels) return false;
        for (int i = 0; i < clips.Count; i++)
            if (clips[i] != _clips[i]) return false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var a = ref cmds[i];
            ref readonly var b = ref _commands[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || !ReferenceEquals(a.Material, b.Material) || a.Clip != b.Clip
                || !SameBytes(a.Color, b.Color)
                || !Near(a.P0, b.P0, tolerance) || !Near(a.P1, b.P1, tolerance) || !Near(a.P2, b.P2, tolerance) || !Near(a.P3, b.P3, tolerance)
                || a.Uv0 != b.Uv0 || a.Uv1 != b.Uv1 || a.Uv2 != b.Uv2 || a.Uv3 != b.Uv3) return false;
            if (a.Material != null && a.Material.Version != _versions[i]) return false;
        }
        return true;
    }

    private static bool Near(Vector2 a, Vector2 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

    // The window draws colours as bytes: a change below one step shows nothing.
    private static bool SameBytes(Color a, Color b) =>
        Byte(a.R) == Byte(b.R) && Byte(a.G) == Byte(b.G) && Byte(a.B) == Byte(b.B) && Byte(a.A) == Byte(b.A);

    private static int Byte(float f) => Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>Remembers <paramref name="list"/> as the frame now shown.</summary>
    public void Remember(DrawList list, Vector2 windowPixels)
    {
        var cmds = list.Commands;
        var clips = list.Clips;
        if (_commands.Length < cmds.Length)
        {
            int n = Math.Max(cmds.Length, _commands.Length * 2);
            _commands = new DrawCommand[n];
            _versions = new int[n];
        }
        if (_clips.Length < clips.Count) _clips = new RectF[Math.Max(clips.Count, _clips.Length * 2)];
        cmds.CopyTo(_commands);
        for (int i = 0; i < cmds.Length; i++) _versions[i] = cmds[i].Material?.Version ?? 0;
        for (int i = 0; i < clips.Count; i++) _clips[i] = clips[i];
        // Old references past the end would keep textures alive for nothing.
        if (_count > cmds.Length) Array.Clear(_commands, cmds.Length, _count - cmds.Length);
        _count = cmds.Length;
        _clipCount = clips.Count;
        _window = windowPixels;
        _matchedList = null; // compared again next time: a caller may remember a list it goes on changing
    }
}
