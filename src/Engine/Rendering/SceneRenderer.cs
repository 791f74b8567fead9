using System.Numerics;

namespace Engine;

/// <summary>What the pointer hit: the graphic, and whether the fade groups above let it be used.</summary>
public readonly record struct RaycastHit(Graphic Graphic, bool Interactable)
{
    public Node Node => Graphic.Node;
}

/// <summary>
/// Walks the scene in drawing order: depth first in sibling order, a sorting-override subtree above
/// everything without one. Builds the frame's draw list and answers hit tests in the same order.
/// </summary>
public static class SceneRenderer
{
    private readonly struct State
    {
        public readonly float Alpha;
        public readonly int Clip;
        public readonly bool Blocks;
        public readonly bool Interactable;
        public State(float alpha, int clip, bool blocks, bool interactable)
        {
            Alpha = alpha; Clip = clip; Blocks = blocks; Interactable = interactable;
        }
    }

    private readonly struct Pending
    {
        public readonly Node Node;
        public readonly Matrix3x2 Parent;
        public readonly State State;
        public readonly int Order;
        public readonly int Seq;
        public Pending(Node node, Matrix3x2 parent, State state, int order, int seq)
        {
            Node = node; Parent = parent; State = state; Order = order; Seq = seq;
        }
    }

    // One walker per thread: worlds on different threads draw and hit-test side by side, and the walk itself
    // reads plain fields rather than thread-locals.
    [ThreadStatic] private static Walker? t_walker;

    /// <summary>Builds the frame's draw list from every loaded scene.</summary>
    public static void Build(DrawList list) => (t_walker ??= new Walker()).Build(list);

    /// <summary>Every raycast target under the canvas point, topmost first.</summary>
    public static void Raycast(Vector2 canvasPoint, List<RaycastHit> results) => (t_walker ??= new Walker()).Raycast(canvasPoint, results);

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

        public void Build(DrawList list)
        {
            list.Clear();
            list.Overlays = UI.Image.Overlays;
            _list = list;
            _hitMode = false;
            Walk();
            _list = null;
            list.Finish();
        }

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
            var state = new State(1f, -1, true, true);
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

        private void Visit(Node node, Matrix3x2 parent, State state, bool isLayerRoot)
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

            var world = node.LocalMatrix * parent;
            float alpha = state.Alpha;
            int clip = state.Clip;
            bool blocks = state.Blocks, interactable = state.Interactable;
            bool masked = false;
            for (int i = 0; (kinds & (RenderKinds.FadeGroup | RenderKinds.Mask)) != 0 && i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is FadeGroup fg && fg.Enabled)
                {
                    if (fg.IgnoreParentGroups) { alpha = fg.Alpha; blocks = fg.BlocksRaycasts; interactable = fg.Interactable; }
                    else { alpha *= fg.Alpha; blocks &= fg.BlocksRaycasts; interactable &= fg.Interactable; }
                }
                else if (c is RectMask rm && rm.Enabled) masked = true;
            }
            if (masked)
            {
                var r = WorldBounds(node, world);
                if (clip >= 0) r = r.Intersect(ClipRect(clip));
                clip = AddClip(r);
            }

            for (int i = 0; (kinds & RenderKinds.Graphic) != 0 && i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.Enabled) continue;
                if (_hitMode)
                {
                    if (!g.RaycastTarget || !blocks) continue;
                    if (clip >= 0 && !ClipRect(clip).Contains(_hitPoint)) continue;
                    if (!Matrix3x2.Invert(world, out var inv)) continue;
                    var local = Vector2.Transform(_hitPoint, inv);
                    if (g.HitTest(local)) Hits.Add((new RaycastHit(g, interactable), _hitOrder, _hitIndex++));
                    else _hitIndex++;
                }
                else if (alpha > 0.001f)
                {
                    g.Populate(_list!, world, alpha, clip);
                }
            }

            var next = new State(alpha, clip, blocks, interactable);
            var children = node.Children;
            for (int i = 0; i < children.Count; i++) Visit(children[i], world, next, isLayerRoot: false);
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
