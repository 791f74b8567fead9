using System.Numerics;

namespace Engine;

/// <summary>What the pointer hit: the graphic, and whether the fade groups above let it be used.</summary>
public readonly record struct RaycastHit(Graphic Graphic, bool Interactable)
{
    public Node Node => Graphic.Node;
}

/// <summary>The fade and clip a node is drawn under, as its ancestors leave them.</summary>
internal readonly struct DrawState
{
    public readonly float Alpha;
    public readonly int Clip;
    public readonly bool Blocks;
    public readonly bool Interactable;
    public DrawState(float alpha, int clip, bool blocks, bool interactable)
    {
        Alpha = alpha; Clip = clip; Blocks = blocks; Interactable = interactable;
    }
}

/// <summary>
/// Walks the scene in drawing order: depth first in sibling order, a sorting-override subtree above
/// everything without one. Builds the frame's draw list and answers hit tests in the same order.
/// The list is kept from frame to frame: a frame in which nothing changed keeps it as it is, and one in which
/// only some subtrees moved or changed colour, sprite, text or a graphic's enabled flag makes the quads of those
/// subtrees again in their places (a graphic that makes more or fewer quads than before moves the quads after it
/// along). What can change which nodes are drawn, or their order (activity, the tree, components, a sorting
/// layer, the canvas size), has the whole scene walked again, as does a burst whose particles came or went.
/// </summary>
public static class SceneRenderer
{
    private readonly struct Pending
    {
        public readonly Node Node;
        public readonly Matrix3x2 Parent;
        public readonly DrawState State;
        public readonly int Order;
        public readonly int Seq;
        public Pending(Node node, Matrix3x2 parent, DrawState state, int order, int seq)
        {
            Node = node; Parent = parent; State = state; Order = order; Seq = seq;
        }
    }

    // The walker's state (the kept list, the changed subtrees, the pass number the nodes remember) belongs to
    // one frame loop: worlds on other threads draw beside it, and a new loop starts from a whole walk.
    private static readonly RuntimeLocal<Walker> WalkerW = new(() => new Walker());

    /// <summary>Counts full walks of the scene; a node or graphic visited in the latest one holds its number.</summary>
    internal static int Pass => WalkerW.Value.Pass;

    /// <summary>Builds since the frame loop began whose list was walked whole, patched, or kept as it was (for benchmarks and tests).</summary>
    public static long WholeBuilds => WalkerW.Value.WholeBuilds;
    public static long PatchedBuilds => WalkerW.Value.PatchedBuilds;
    public static long KeptBuilds => WalkerW.Value.KeptBuilds;
    /// <summary>Patches given up half way because a subtree made another number of quads (their work is lost).</summary>
    public static long FailedPatches => WalkerW.Value.FailedPatches;

    /// <summary>
    /// Checks every kept or patched list against a whole walk of the scene made at once, and logs an error
    /// naming the first quad that differs. For tests: it doubles the cost of a frame.
    /// </summary>
    public static bool Verify { get => WalkerW.Value.Verify; set => WalkerW.Value.Verify = value; }
    /// <summary>Kept or patched lists that differed from a whole walk since <see cref="Verify"/> was set.</summary>
    public static int VerifyFailures => WalkerW.Value.VerifyFailures;

    /// <summary>What the frame shows can no longer be patched: the next build walks the whole scene.</summary>
    internal static void Invalidate() => WalkerW.Value.Invalidate();

    /// <summary>Queues a node drawn in the latest pass whose subtree is to be made again (once per pass).</summary>
    internal static void QueueIfDrawn(Node node)
    {
        var w = WalkerW.Value;
        if (node.DrawnIn == w.Pass && !node.RedrawQueued) w.Queue(node);
    }

    /// <summary>Builds the frame's draw list from every loaded scene.</summary>
    public static void Build(DrawList list)
    {
        // the world's marks, looked up once for the frame rather than by every image
        list.Overlays = UI.Image.Overlays;
        WalkerW.Value.Build(list);
    }

    /// <summary>Every raycast target under the canvas point, topmost first.</summary>
    public static void Raycast(Vector2 canvasPoint, List<RaycastHit> results) => WalkerW.Value.Raycast(canvasPoint, results);

    private sealed class Walker
    {
        private readonly List<Node> Roots = new();
        private readonly List<Pending> Deferred = new();
        private readonly List<RectF> HitClips = new();
        private readonly List<(RaycastHit Hit, int Order, int Index)> Hits = new();
        private static readonly IComparer<Pending> PendingComparer = Comparer<Pending>.Create((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        private DrawList? _list;
        private int _seq;
        // hit testing state
        private bool _hitMode;
        private Vector2 _hitPoint;
        private int _hitOrder;
        private int _hitIndex;

        // ---- the kept list -------------------------------------------------------------------------------------

        private readonly List<Node> Changed = new(MostChanged);
        private DrawList? _kept;
        private bool _wholeScene = true;
        private Vector2 _keptCanvas;
        private bool _record;
        private int _drawingThread;
        // more changed subtrees than this in one frame: walking the whole scene is as cheap and simpler
        private const int MostChanged = 128;

        /// <summary>Counts full walks of the scene; a node or graphic visited in the latest one holds its number.</summary>
        internal int Pass { get; private set; }

        /// <summary>Builds since the frame loop began whose list was walked whole, patched, or kept as it was (for benchmarks and tests).</summary>
        public long WholeBuilds { get; private set; }
        public long PatchedBuilds { get; private set; }
        public long KeptBuilds { get; private set; }
        public long FailedPatches { get; private set; }

        /// <summary>
        /// Checks every kept or patched list against a whole walk of the scene made at once, and logs an error
        /// naming the first quad that differs. For tests: it doubles the cost of a frame.
        /// </summary>
        public bool Verify { get; set; }
        /// <summary>Kept or patched lists that differed from a whole walk since <see cref="Verify"/> was set.</summary>
        public int VerifyFailures { get; private set; }
        private DrawList? _verifyList;

        /// <summary>What the frame shows can no longer be patched: the next build walks the whole scene.</summary>
        internal void Invalidate() => _wholeScene = true;

        /// <summary>Queues a node drawn in the latest pass whose subtree is to be made again.</summary>
        internal void Queue(Node node)
        {
            if (_wholeScene || _record) return;
            // a change made off the thread that draws must not touch the queue: the next frame is walked whole
            if (Changed.Count >= MostChanged || Environment.CurrentManagedThreadId != _drawingThread)
            {
                _wholeScene = true;
                return;
            }
            node.RedrawQueued = true;
            Changed.Add(node);
        }

        internal void Reset()
        {
            ForgetChanged();
            _kept = null;
            _wholeScene = true;
            _verifyList = null;
            VerifyFailures = 0;
            WholeBuilds = PatchedBuilds = KeptBuilds = FailedPatches = 0;
        }

        private void ForgetChanged()
        {
            for (int i = 0; i < Changed.Count; i++) Changed[i].RedrawQueued = false;
            Changed.Clear();
        }

        /// <summary>Builds the frame's draw list from every loaded scene.</summary>
        public void Build(DrawList list)
        {
            if (list != _kept || _wholeScene || SceneManager.CanvasSize != _keptCanvas || !PatchChanged(list))
            {
                BuildWhole(list);
                WholeBuilds++;
                return;
            }
            if (Verify) Check(list);
        }

        private void BuildWhole(DrawList list)
        {
            ForgetChanged();
            Pass++;
            _wholeScene = false;
            _drawingThread = Environment.CurrentManagedThreadId;
            _kept = list;
            _keptCanvas = SceneManager.CanvasSize;
            _record = true;
            try { WalkInto(list); }
            finally { _record = false; }
        }

        private void WalkInto(DrawList list)
        {
            list.Clear();
            _list = list;
            _hitMode = false;
            Walk();
            _list = null;
            list.Finish();
        }

        // Makes the quads of every queued subtree again in their places; false when one came out otherwise than it
        // was (a count changed), and the whole scene must be walked.
        private bool PatchChanged(DrawList list)
        {
            if (Changed.Count == 0)
            {
                KeptBuilds++;
                return true;
            }
            bool ok = true;
            _list = list;
            _record = true; // the patch's own writes (a layout read in a text's drawing) queue nothing
            try
            {
                for (int i = 0; i < Changed.Count && ok; i++)
                {
                    var node = Changed[i];
                    if (HasQueuedAncestor(node)) continue; // its ancestor's subtree takes it along
                    ok = Patch(node, node.DrawnParent, node.DrawnState, list);
                }
            }
            finally
            {
                _record = false;
                _list = null;
                list.EndPatch(keep: ok);
            }
            ForgetChanged();
            if (ok) PatchedBuilds++;
            else FailedPatches++;
            return ok;
        }

        private bool HasQueuedAncestor(Node node)
        {
            for (var p = node.Parent; p != null; p = p.Parent)
                if (p.RedrawQueued) return true;
            return false;
        }

        private bool Patch(Node node, Matrix3x2 parent, DrawState state, DrawList list)
        {
            if (node.DrawnIn != Pass || !node.ActiveInHierarchy) return false;
            node.DrawnParent = parent;
            node.DrawnState = state;
            var world = node.LocalMatrix * parent;
            float alpha = state.Alpha;
            int clip = state.Clip;
            bool blocks = state.Blocks, interactable = state.Interactable;
            var comps = node.Components;
            var kinds = node.Kinds;
            bool masked = false;
            if ((kinds & (RenderKinds.FadeGroup | RenderKinds.Mask)) != 0) ApplyGroups(comps, ref alpha, ref blocks, ref interactable, ref masked);
            if (masked)
            {
                if (node.DrawnClip < 0) return false;
                var r = WorldBounds(node, world);
                if (clip >= 0) r = r.Intersect(list.Clips[clip]);
                list.SetClip(node.DrawnClip, r);
                clip = node.DrawnClip;
            }
            for (int i = 0; (kinds & RenderKinds.Graphic) != 0 && i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g) continue;
                if (g.DrawnIn != Pass) return false;
                list.BeginPatch();
                if (g.Enabled && alpha > 0.001f) g.Populate(list, world, alpha, clip);
                if (!list.PutPatch(g)) return false;
            }
            var next = new DrawState(alpha, clip, blocks, interactable);
            var children = node.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveInHierarchy) continue;
                if (!Patch(child, world, next, list)) return false;
            }
            return true;
        }

        private void ApplyGroups(IReadOnlyList<Component> comps, ref float alpha, ref bool blocks, ref bool interactable, ref bool masked)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is FadeGroup fg && fg.Enabled)
                {
                    if (fg.IgnoreParentGroups) { alpha = fg.Alpha; blocks = fg.BlocksRaycasts; interactable = fg.Interactable; }
                    else { alpha *= fg.Alpha; blocks &= fg.BlocksRaycasts; interactable &= fg.Interactable; }
                }
                else if (c is RectMask rm && rm.Enabled) masked = true;
            }
        }

        // The kept list against a whole walk into a list of its own.
        private void Check(DrawList kept)
        {
            var fresh = _verifyList ??= new DrawList();
            WalkInto(fresh);
            string? diff = Difference(kept, fresh);
            if (diff == null) return;
            VerifyFailures++;
            Log.Error($"[E]: the kept draw list differs from the scene: {diff}");
            // go on from what the scene really shows
            BuildWhole(kept);
        }

        private string? Difference(DrawList kept, DrawList fresh)
        {
            var a = kept.Commands;
            var b = fresh.Commands;
            if (a.Length != b.Length) return $"{a.Length} quads kept, {b.Length} in the scene";
            if (kept.Clips.Count != fresh.Clips.Count) return $"{kept.Clips.Count} clips kept, {fresh.Clips.Count} in the scene";
            for (int i = 0; i < kept.Clips.Count; i++)
                if (kept.Clips[i] != fresh.Clips[i]) return $"clip {i} kept as {kept.Clips[i]}, {fresh.Clips[i]} in the scene";
            for (int i = 0; i < a.Length; i++)
            {
                ref readonly var x = ref a[i];
                ref readonly var y = ref b[i];
                if (!ReferenceEquals(x.Texture, y.Texture) || !ReferenceEquals(x.Material, y.Material) || x.Clip != y.Clip || x.Color != y.Color
                    || x.P0 != y.P0 || x.P1 != y.P1 || x.P2 != y.P2 || x.P3 != y.P3
                    || x.Uv0 != y.Uv0 || x.Uv1 != y.Uv1 || x.Uv2 != y.Uv2 || x.Uv3 != y.Uv3)
                    return $"quad {i} kept at {x.P0} in {x.Color}, at {y.P0} in {y.Color} in the scene";
            }
            return null;
        }

        /// <summary>Every raycast target under the canvas point, topmost first.</summary>
        public void Raycast(Vector2 canvasPoint, List<RaycastHit> results)
        {
            results.Clear();
            Hits.Clear();
            HitClips.Clear();
            _hitMode = true;
            _hitPoint = canvasPoint;
            _hitIndex = 0;
            Walk();
            _hitMode = false;
            // later in drawing order is on top
            Hits.Sort(static (a, b) =>
            {
                if (a.Order != b.Order) return b.Order.CompareTo(a.Order);
                return b.Index.CompareTo(a.Index);
            });
            foreach (var h in Hits) results.Add(h.Hit);
        }

        private void Walk()
        {
            Roots.Clear();
            Deferred.Clear();
            _seq = 0;
            SceneManager.CollectRoots(Roots);
            var state = new DrawState(1f, -1, true, true);
            BeginLayer(int.MinValue);
            for (int i = 0; i < Roots.Count; i++)
                Visit(Roots[i], Matrix3x2.Identity, state, isLayerRoot: false);
            // Sorting-override subtrees, in order; ones found inside them join the queue and are sorted in.
            int done = 0;
            while (done < Deferred.Count)
            {
                SortPending(done);
                var p = Deferred[done++];
                BeginLayer(p.Order);
                Visit(p.Node, p.Parent, p.State, isLayerRoot: true);
            }
        }

        // An insertion sort of the few queued layers: List.Sort with a comparer makes a delegate on every call,
        // which would cost every frame that draws two raised subtrees.
        private void SortPending(int from)
        {
            for (int i = from + 1; i < Deferred.Count; i++)
            {
                var item = Deferred[i];
                int j = i - 1;
                while (j >= from && PendingComparer.Compare(Deferred[j], item) > 0)
                {
                    Deferred[j + 1] = Deferred[j];
                    j--;
                }
                Deferred[j + 1] = item;
            }
        }

        private void BeginLayer(int order)
        {
            _hitOrder = order;
            if (!_hitMode) _list!.BeginLayer(order);
        }

        private int AddClip(RectF r)
        {
            if (_hitMode)
            {
                HitClips.Add(r);
                return HitClips.Count - 1;
            }
            return _list!.AddClip(r);
        }

        private RectF ClipRect(int index) => _hitMode ? HitClips[index] : _list!.Clips[index];

        private void Visit(Node node, Matrix3x2 parent, DrawState state, bool isLayerRoot)
        {
            if (!node.ActiveInHierarchy) return;
            var comps = node.Components;
            var kinds = node.Kinds;
            if (!isLayerRoot && (kinds & RenderKinds.Override) != 0)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is CanvasOverride co && co.Enabled && co.OverrideSorting)
                    {
                        Deferred.Add(new Pending(node, parent, state, co.SortingOrder, _seq++));
                        return;
                    }
                }
            }

            bool record = _record && !_hitMode;
            if (record)
            {
                node.DrawnIn = Pass;
                node.DrawnParent = parent;
                node.DrawnState = state;
                node.DrawnClip = -1;
            }
            var world = node.LocalMatrix * parent;
            float alpha = state.Alpha;
            int clip = state.Clip;
            bool blocks = state.Blocks, interactable = state.Interactable;
            bool masked = false;
            if ((kinds & (RenderKinds.FadeGroup | RenderKinds.Mask)) != 0) ApplyGroups(comps, ref alpha, ref blocks, ref interactable, ref masked);
            if (masked)
            {
                var r = WorldBounds(node, world);
                if (clip >= 0) r = r.Intersect(ClipRect(clip));
                clip = AddClip(r);
                if (record) node.DrawnClip = clip;
            }

            for (int i = 0; (kinds & RenderKinds.Graphic) != 0 && i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g) continue;
                if (!g.Enabled)
                {
                    // kept in its place with no quads, so enabling it again is a patch of its node
                    if (record) Record(g, _list!.Current!, _list.Current!.Commands.Count, 0);
                    continue;
                }
                if (_hitMode)
                {
                    if (!g.RaycastTarget || !blocks) continue;
                    if (clip >= 0 && !ClipRect(clip).Contains(_hitPoint)) continue;
                    if (!Matrix3x2.Invert(world, out var inv)) continue;
                    var local = Vector2.Transform(_hitPoint, inv);
                    if (g.HitTest(local)) Hits.Add((new RaycastHit(g, interactable), _hitOrder, _hitIndex++));
                    else _hitIndex++;
                }
                else
                {
                    var list = _list!;
                    var layer = list.Current!;
                    int start = layer.Commands.Count;
                    if (alpha > 0.001f) g.Populate(list, world, alpha, clip);
                    if (record) Record(g, layer, start, layer.Commands.Count - start);
                }
            }

            var next = new DrawState(alpha, clip, blocks, interactable);
            var children = node.Children;
            for (int i = 0; i < children.Count; i++) Visit(children[i], world, next, isLayerRoot: false);
        }

        private void Record(Graphic g, DrawList.Layer layer, int start, int count)
        {
            g.DrawnIn = Pass;
            g.DrawnLayer = layer;
            g.DrawnStart = start;
            g.DrawnCount = count;
            g.SpliceAt = -1;
            layer.Graphics.Add(g);
        }

        private RectF WorldBounds(Node node, in Matrix3x2 world)
        {
            var r = node.LocalRect;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), world);
            var b = Vector2.Transform(new Vector2(r.X, r.YMax), world);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), world);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
