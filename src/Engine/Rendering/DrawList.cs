using System.Numerics;

namespace Engine;

/// <summary>One textured quad on the canvas. Corners: bottom left, top left, top right, bottom right.</summary>
public struct DrawCommand
{
    public Texture Texture;
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture coordinates 0..1 with v = 0 at the texture's top row, matching P0..P3.</summary>
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Material? Material;
    /// <summary>Index into <see cref="DrawList.Clips"/>, or -1 for no clipping.</summary>
    public int Clip;
}

/// <summary>
/// The frame's quads in drawing order, grouped in layers: the main layer first, then each sorting-override
/// layer by its order. Lists are reused from frame to frame so building it allocates nothing.
/// </summary>
public sealed class DrawList
{
    internal sealed class Layer
    {
        public int Order;
        public int Seq;
        // where this layer's commands begin in the flat list (valid after Finish)
        public int FlatStart;
        // how many of the flat list's commands are this layer's (valid after Finish, kept by splices)
        public int Length;
        public readonly List<DrawCommand> Commands = new();
        // every graphic the last walk recorded here, in drawing order (a disabled one too, with no quads), so a
        // patch that changes a graphic's number of quads can move the quads after it
        public readonly List<Graphic> Graphics = new();
        public bool Spliced;
    }

    private readonly List<Layer> _layers = new();
    private readonly Stack<Layer> _free = new();

    /// <summary>The marks drawn over sprites in this frame (the world's, looked up once per frame).</summary>
    internal UI.SpriteOverlays? Overlays;
    private readonly List<RectF> _clips = new();
    private DrawCommand[] _flat = new DrawCommand[256];
    private int _flatCount;
    // receives a patched graphic's quads before they are put in its place
    private readonly Layer _patch = new();
    // A patch's graphics that made another number of quads than in the last walk: their new quads, put in at the
    // end of the patch with the quads after them moved along (a double buffer, so nothing is copied twice).
    private readonly List<DrawCommand> _spliceQuads = new();
    private readonly List<Graphic> _spliced = new();
    private DrawCommand[] _spare = new DrawCommand[256];
    internal Layer? Current;
    // Room every layer's list of graphics gets ahead, as much as any layer's quads or twice its graphics have had:
    // layers are handed out again in another order, and the frame a big effect first shows (a hundred more
    // graphics at once) must not grow one.
    private int _graphicsRoom;

    /// <summary>Goes up whenever the commands or clips may have changed (cleared, finished, patched); the same
    /// number, the same list.</summary>
    public int Version { get; private set; }

    /// <summary>Starts taking one graphic's quads aside, to put them over its quads of the last walk.</summary>
    internal void BeginPatch()
    {
        _patch.Commands.Clear();
        Current = _patch;
    }

    /// <summary>
    /// Puts the quads taken aside over the <paramref name="count"/> quads the graphic made at
    /// <paramref name="start"/> of <paramref name="layer"/> in the last walk; false (and nothing changed) when
    /// it made a different number this time.
    /// </summary>
    internal bool PutPatch(Layer? layer, int start, int count)
    {
        var made = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_patch.Commands);
        if (made.Length != count) return false;
        if (count == 0) return true;
        if (layer == null || layer.FlatStart + start + count > _flatCount) return false;
        made.CopyTo(_flat.AsSpan(layer.FlatStart + start));
        Version++;
        return true;
    }

    /// <summary>
    /// Puts the quads taken aside in the place of <paramref name="g"/>'s quads of the last walk, whatever their
    /// number: equal in number they go over them at once, otherwise at <see cref="EndPatch"/>, which moves the
    /// quads after them. False (nothing changed) when the graphic is not one of the last walk's.
    /// </summary>
    internal bool PutPatch(Graphic g)
    {
        var layer = g.DrawnLayer;
        if (layer == null || g.SpliceAt >= 0 || layer.FlatStart + g.DrawnStart + g.DrawnCount > _flatCount) return false;
        var made = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_patch.Commands);
        if (made.Length == g.DrawnCount) return PutPatch(layer, g.DrawnStart, g.DrawnCount);
        g.SpliceAt = _spliceQuads.Count;
        g.SpliceCount = made.Length;
        _spliceQuads.AddRange(made);
        _spliced.Add(g);
        layer.Spliced = true;
        return true;
    }

    /// <summary>Ends a patch: puts in the quads of graphics that made another number of them; false when <paramref name="keep"/> is (the patch failed: the spliced quads are dropped).</summary>
    internal void EndPatch(bool keep = true)
    {
        _patch.Commands.Clear();
        Current = null;
        if (_spliced.Count == 0) return;
        if (keep) Splice();
        for (int i = 0; i < _spliced.Count; i++) _spliced[i].SpliceAt = -1;
        foreach (var l in _layers) l.Spliced = false;
        _spliced.Clear();
        _spliceQuads.Clear();
    }

    // The flat list made again into the spare array: runs of unchanged quads copied whole, each spliced graphic's
    // new quads in its place, every graphic after one in its layer given its new start.
    private void Splice()
    {
        int total = _flatCount;
        for (int i = 0; i < _spliced.Count; i++) total += _spliced[i].SpliceCount - _spliced[i].DrawnCount;
        if (_spare.Length < total) _spare = new DrawCommand[Math.Max(total, _spare.Length * 2)];
        var from = _flat.AsSpan(0, _flatCount);
        var to = _spare.AsSpan();
        var made = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_spliceQuads);
        int at = 0;
        foreach (var l in _layers)
        {
            int oldStart = l.FlatStart;
            int end = oldStart + l.Length;
            l.FlatStart = at;
            if (!l.Spliced)
            {
                from[oldStart..end].CopyTo(to[at..]);
                at += end - oldStart;
                continue;
            }
            int runFrom = oldStart; // old quads not yet copied
            int layerAt = 0;        // new start, within the layer, of the graphic in hand
            var graphics = l.Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (g.SpliceAt < 0)
                {
                    g.DrawnStart = layerAt;
                    layerAt += g.DrawnCount;
                    continue;
                }
                int oldAt = oldStart + g.DrawnStart;
                from[runFrom..oldAt].CopyTo(to[at..]);
                at += oldAt - runFrom;
                made.Slice(g.SpliceAt, g.SpliceCount).CopyTo(to[at..]);
                at += g.SpliceCount;
                runFrom = oldAt + g.DrawnCount;
                g.DrawnStart = layerAt;
                g.DrawnCount = g.SpliceCount;
                layerAt += g.SpliceCount;
            }
            from[runFrom..end].CopyTo(to[at..]);
            at += end - runFrom;
            l.Length = layerAt;
        }
        // The old array waits as the next splice's spare; its references are overwritten then (clearing it would
        // cost as much as the copy, on every frame a burst's particles come or go).
        (_flat, _spare) = (_spare, _flat);
        _flatCount = at;
        Version++;
    }

    internal void SetClip(int index, RectF r)
    {
        _clips[index] = r;
        Version++;
    }

    public IReadOnlyList<RectF> Clips => _clips;
    /// <summary>All commands in final drawing order (valid after <see cref="Finish"/>).</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(_flat, 0, _flatCount);

    public void Clear()
    {
        foreach (var l in _layers) { l.Commands.Clear(); l.Graphics.Clear(); l.Spliced = false; _free.Push(l); }
        _layers.Clear();
        _clips.Clear();
        _flatCount = 0;
        Current = null;
        Version++;
    }

    internal Layer BeginLayer(int order)
    {
        var l = _free.Count > 0 ? _free.Pop() : new Layer();
        if (l.Graphics.Capacity < _graphicsRoom) l.Graphics.Capacity = _graphicsRoom;
        l.Order = order;
        l.Seq = _layers.Count;
        _layers.Add(l);
        Current = l;
        return l;
    }

    internal int AddClip(RectF r)
    {
        _clips.Add(r);
        return _clips.Count - 1;
    }

    public void Add(in DrawCommand cmd) => Current!.Commands.Add(cmd);

    /// <summary>Adds an axis-aligned or transformed quad from a local rectangle and UV rectangle.</summary>
    public void AddQuad(Texture tex, in Matrix3x2 world, RectF local, RectF uv, Color color, Material? material, int clip)
    {
        var c = new DrawCommand
        {
            Texture = tex,
            P0 = Vector2.Transform(new Vector2(local.X, local.Y), world),
            P1 = Vector2.Transform(new Vector2(local.X, local.YMax), world),
            P2 = Vector2.Transform(new Vector2(local.XMax, local.YMax), world),
            P3 = Vector2.Transform(new Vector2(local.XMax, local.Y), world),
            // uv.Y is the top edge (v grows downwards in the texture)
            Uv0 = new Vector2(uv.X, uv.YMax),
            Uv1 = new Vector2(uv.X, uv.Y),
            Uv2 = new Vector2(uv.XMax, uv.Y),
            Uv3 = new Vector2(uv.XMax, uv.YMax),
            Color = color,
            Material = material,
            Clip = clip,
        };
        Current!.Commands.Add(c);
    }

    private static readonly Comparison<Layer> ByOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    internal void Finish()
    {
        Version++;
        if (_layers.Count > 1) _layers.Sort(ByOrder);
        int total = 0;
        foreach (var l in _layers) total += l.Commands.Count;
        if (_flat.Length < total) _flat = new DrawCommand[Math.Max(total, _flat.Length * 2)];
        _flatCount = 0;
        foreach (var l in _layers)
        {
            l.FlatStart = _flatCount;
            l.Length = l.Commands.Count;
            _graphicsRoom = Math.Max(_graphicsRoom, Math.Max(l.Graphics.Count * 2, l.Commands.Capacity));
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l.Commands);
            span.CopyTo(_flat.AsSpan(_flatCount));
            _flatCount += span.Length;
        }
    }
}
