/*
 * Benchmarks for three engine costs: ticking tweens, hit testing and drawing a scene, and
 * destroying a node tree. The switcher at the top finds the benchmark classes in this assembly and
 * runs those the command line picks. Setup methods build the state in fields outside the timed
 * part, and the benchmark methods then work on those fields. Ticking and raycasting reuse one
 * setup for many calls, while teardown uses up its tree and needs a new one each time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Tweening;

BenchmarkSwitcher.FromAssembly(typeof(TweenTicking).Assembly).Run(args);

/// <summary>One frame's tick of many running tweens and sequences.</summary>
[MemoryDiagnoser]
public class TweenTicking
{
    private TweenManager _manager = null!;
    private readonly float[] _values = new float[200];

    [Params(100, 1000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        _manager = new TweenManager();
        // Set before the loop because the static Tween calls there are given no manager, while
        // Tick updates this one.
        TweenManager.Default = _manager;
        for (int i = 0; i < Count; i++)
        {
            // Declared inside the loop so that each pair of lambdas captures its own index. With
            // 1000 tweens the 200 slots are shared: i = 0, 200, 400 and so on write slot 0.
            int k = i % _values.Length;
            if (i % 4 == 0)
            {
                var s = Tween.Sequence();
                s.Append(Tween.To(() => _values[k], v => _values[k] = v, 1f, 0.5f).SetEase(Ease.OutBack));
                s.AppendInterval(0.2f);
                s.Append(Tween.To(() => _values[k], v => _values[k] = v, 0f, 0.5f));
                // One pass lasts 0.5 + 0.2 + 0.5 = 1.2 s, or 72 ticks of 1/60 s; looping keeps
                // work there for later ticks.
                s.SetLoops(-1, LoopType.Restart);
            }
            else
            {
                Tween.To(() => _values[k], v => _values[k] = v, 1f, 1f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    [Benchmark]
    public void Tick() => _manager.Update(1f / 60f, 1f / 60f);
}

/// <summary>Hit testing a view of a few hundred targets, as a pointer press does.</summary>
[MemoryDiagnoser]
public class Raycasting
{
    private sealed class Box : Graphic
    {
        protected override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip) =>
            list.AddQuad(Texture.White, world, Node.LocalRect, new RectF(0, 0, 1, 1), Color, Material, clip);
    }

    private Runtime _rt = null!;
    private readonly List<RaycastHit> _hits = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = Runtime.CreateHeadless();
        var root = new Node("Root") { Size = new Vector2(1080, 1920) };
        for (int p = 0; p < 8; p++)
        {
            var panel = new Node("Panel" + p, root) { Size = new Vector2(1000, 200), LocalPosition = new Vector3(0, -800 + p * 220, 0) };
            panel.AddComponent<Box>();
            // Panels 0, 2, 4 and 6 get a mask, so half of the 320 cells sit under one.
            if (p % 2 == 0) panel.AddComponent<RectMask>();
            for (int i = 0; i < 40; i++)
            {
                var cell = new Node("Cell" + i, panel) { Size = new Vector2(20, 20), LocalPosition = new Vector3(-480 + i * 24, 0, 0) };
                cell.AddComponent<Box>();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public int Raycast()
    {
        // Setup's position sums with p = 3 and i = 10, giving (-240, -140): Cell10 on Panel3,
        // which has no mask. Change both places together.
        SceneRenderer.Raycast(new Vector2(-480 + 10 * 24, -800 + 3 * 220), _hits);
        return _hits.Count;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        SceneRenderer.Build(_rt.DrawList);
        return _rt.DrawList.Commands.Length;
    }
}

/// <summary>
/// Tearing down a tree of nodes with a component each, at once. Its cost should grow in proportion to the
/// nodes: compare the two sizes (three times the nodes should take about three times as long).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class Teardown
{
    private sealed class Ticker : Component
    {
        protected override void Update() { }
    }

    private Runtime _rt = null!;
    private Node _root = null!;

    [Params(10_000, 30_000)]
    public int Nodes;

    /// <summary>"wide": every node a child of the root; "panels": rows of 100 under 1 root.</summary>
    [Params("wide", "panels")]
    public string Shape = "wide";

    [GlobalSetup]
    public void Setup() => _rt = Runtime.CreateHeadless();

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>
    /// DestroyTree consumes the tree, so this must run before each call; the single invocation per
    /// iteration ensures that.
    /// </summary>
    [IterationSetup]
    public void Build()
    {
        _root = new Node("Root");
        Node parent = _root;
        for (int i = 0; i < Nodes; i++)
        {
            // Panels come on top of Nodes and carry no Ticker: 10,000 nodes add 100 panels. In
            // "wide" the parent stays the root.
            if (Shape == "panels" && i % 100 == 0) parent = new Node("Panel", _root);
            new Node("N", parent).AddComponent<Ticker>();
        }
        _rt.Step();
    }

    [Benchmark]
    public void DestroyTree() => Node.DestroyImmediate(_root);
}
