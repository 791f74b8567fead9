/*
 * Pins down how the frame loop treats components: when hooks run, in what order updates go, when
 * destruction takes hold, and how timers and scene loads follow frames. A test builds nodes on a
 * fresh headless runtime, advances it with Step and compares a log of calls with the expected
 * sequence. Probe and StartSpawner write to one static log, which tests clear before reading,
 * while Ordered and Sleeper write to a list handed to them. Some hooks change the scene in the
 * middle of a pass, to show that the pass copes with it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this initializer gives every
    /// case its own reset and runtime.
    /// </summary>
    private readonly Runtime _rt = NewRuntime();

    // Nothing left by another test: a reset of all process state, then a fresh loop.
    private static Runtime NewRuntime()
    {
        ProcessReset.ResetAll();
        return Runtime.CreateHeadless();
    }

    public void Dispose() => _rt.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// Static so that probes on different nodes record one common sequence; it outlives a test,
        /// hence the Clear calls.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        protected override void Awake() => Calls.Add(Tag + ".awake");
        protected override void OnEnable() => Calls.Add(Tag + ".enable");
        protected override void Start() => Calls.Add(Tag + ".start");
        protected internal override void Update() => Calls.Add(Tag + ".update");
        protected internal override void LateUpdate() => Calls.Add(Tag + ".late");
        protected override void OnDisable() => Calls.Add(Tag + ".disable");
        protected override void OnDestroy() => Calls.Add(Tag + ".destroy");
    }

    private static Probe Add(Node n, string tag)
    {
        // The tag is set before the component is added, because on an active node awake and enable
        // run inside AddComponent and would otherwise be logged without it.
        var p = new Probe { Tag = tag };
        return n.AddComponent(p);
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        Probe.Calls.Clear();
        var n = new Node("a");
        Add(n, "a");
        Assert.Equal(new[] { "a.awake", "a.enable" }, Probe.Calls);
        _rt.Step();
        Assert.Equal(new[] { "a.awake", "a.enable", "a.start", "a.update", "a.late" }, Probe.Calls);
        Probe.Calls.Clear();
        // Switching off and on again between frames repeats disable and enable only; awake and
        // start have had their single run.
        n.SetActive(false);
        n.SetActive(true);
        _rt.Step();
        Assert.Equal(new[] { "a.disable", "a.enable", "a.update", "a.late" }, Probe.Calls);
    }

    [Fact]
    public void Awake_waits_for_first_activation_and_children_follow_the_parent()
    {
        Probe.Calls.Clear();
        var parent = new Node("p");
        // The parent is off before the child gets its component, so adding it runs no hook;
        // activating the parent then brings awake and enable together.
        parent.SetActive(false);
        var child = new Node("c", parent);
        Add(child, "c");
        Assert.Empty(Probe.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.awake", "c.enable" }, Probe.Calls);
        Probe.Calls.Clear();
        // With the child already off, turning the parent off finds nothing left to disable, so one
        // disable is logged and not two.
        child.SetActive(false);
        parent.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, Probe.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_DestroyImmediate_at_once()
    {
        Probe.Calls.Clear();
        var later = new Node("later");
        Add(later, "l");
        var now = new Node("now");
        Add(now, "n");
        _rt.Step();
        Probe.Calls.Clear();

        // Destroy only marks the node: it can still be found and gets one more update, then goes
        // within the next Step.
        Node.Destroy(later);
        Assert.False(later.IsDestroyed);
        Assert.NotNull(SceneManager.Find("later"));
        Node.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
        Assert.Null(SceneManager.Find("now"));
        Assert.Equal(new[] { "n.disable", "n.destroy" }, Probe.Calls);

        _rt.Step();
        Assert.True(later.IsDestroyed);
        Assert.Null(SceneManager.Find("later"));
        // it still updated in the frame it was destroyed in
        Assert.Equal(new[] { "n.disable", "n.destroy", "l.update", "l.late", "l.disable", "l.destroy" }, Probe.Calls);
    }

    [Fact]
    public void Components_added_or_destroyed_during_update_are_safe()
    {
        // The first frame spawns one child and the victim; the second spawns another child and
        // destroys the victim. That gives two children and a destroyed victim after two steps.
        var holder = new Node("h");
        var spawner = new Spawner();
        holder.AddComponent(spawner);
        _rt.Step();
        _rt.Step();
        Assert.Equal(2, holder.ChildCount);
        Assert.True(spawner.Victim!.IsDestroyed);
    }

    private sealed class Spawner : Component
    {
        public Node? Victim;
        protected internal override void Update()
        {
            // Parented to the spawner's own node, so the holder's child count equals the number of
            // updates run.
            var n = new Node("spawned", Node);
            n.AddComponent(new Probe { Tag = "s" });
            if (Victim == null) { Victim = new Node("victim"); }
            else Node.DestroyImmediate(Victim);
        }
    }

    [Fact]
    public void Removing_components_keeps_the_update_order_of_the_others()
    {
        var order = new List<int>();
        var all = new List<Ordered>();
        for (int i = 0; i < 300; i++) all.Add(new Node("n" + i).AddComponent(new Ordered(i, order)));
        _rt.Step();

        // Removed outside the pass (so many that the list is squeezed on the way), inside it, and one taken
        // out and put back.
        for (int i = 0; i < 300; i++) if (i % 3 != 1) Node.DestroyImmediate(all[i].Node);
        // 100, 7, 10 and 49 all leave remainder 1 when divided by 3, so they outlive the removal
        // above and each tries a different way out of the order.
        all[100].Enabled = false;
        all[7].KillDuringUpdate = all[10];
        all[49].Enabled = false;
        all[49].Enabled = true;
        order.Clear();
        _rt.Step();

        // 10 is destroyed by 7 before its turn; 49, enabled again, now comes last.
        var expected = Enumerable.Range(0, 300).Where(i => i % 3 == 1 && i != 100 && i != 49 && i != 10).ToList();
        // Of the 100 survivors, 100 is disabled, 10 is destroyed and 49 moves to the end, which
        // leaves 98 entries.
        expected.Add(49);
        Assert.Equal(expected, order);

        order.Clear();
        // A second frame shows that the new order lasts and was not just an effect of changes made
        // during the pass.
        _rt.Step();
        Assert.Equal(expected, order);
        // The disabled component still exists but is left out of this count, which therefore
        // equals the 98 that update.
        Assert.Equal(expected.Count, _rt.LiveComponentCount);
    }

    [Fact]
    public void A_hook_that_enables_many_updaters_and_then_destroys_a_later_one_keeps_it_from_running()
    {
        var order = new List<int>();
        var first = new Node("first").AddComponent(new Ordered(0, order));
        var last = new Node("last").AddComponent(new Ordered(1, order));
        _rt.Step();
        // the pass's list grows past its room before the kill, so the kill lands in the grown one
        first.Spawn = () =>
        {
            // These are enabled in the middle of the pass and wait for the next frame: this one
            // logs only 0, the next logs 0 and two hundred 2s, 201 in all.
            for (int i = 0; i < 200; i++) new Node("more" + i).AddComponent(new Ordered(2, order));
            Node.DestroyImmediate(last.Node);
        };
        order.Clear();
        _rt.Step();
        Assert.Equal([0], order);
        order.Clear();
        _rt.Step();
        Assert.Equal(201, order.Count);
    }

    private sealed class Sleeper(int index, List<int> order) : Component
    {
        /// <summary>
        /// Exposes the inherited sleep flag so that a test can flip it from outside, before or
        /// after the component is added.
        /// </summary>
        public bool Asleep { get => UpdateAsleep; set => UpdateAsleep = value; }
        protected internal override void Update() => order.Add(index);
    }

    [Fact]
    public void A_sleeping_update_is_passed_by_and_wakes_in_its_old_place_even_after_the_list_was_squeezed()
    {
        var order = new List<int>();
        var sleepers = new List<Sleeper>();
        for (int i = 0; i < 200; i++) sleepers.Add(new Node("s" + i).AddComponent(new Sleeper(i, order)));
        var early = new Sleeper(-1, order) { Asleep = true }; // asleep before it is ever enabled
        // Added after the 200 others, so its place is the last one even though it sleeps from the
        // start; once woken, -1 comes after 99.
        sleepers[0].Node.AddComponent(early);
        _rt.Step();
        Assert.DoesNotContain(-1, order);

        // One sleeper dozes off before the removals and one after, so the flag has to follow its
        // component to a new slot and also be set correctly there.
        sleepers[5].Asleep = true;
        // most of the list goes away: the rest move down, their sleep with them
        for (int i = 100; i < 200; i++) Node.DestroyImmediate(sleepers[i].Node);
        sleepers[7].Asleep = true;
        order.Clear();
        _rt.Step();
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i != 5 && i != 7), order);

        // Waking puts 5 back between 4 and 6, unlike disabling and enabling, which sends a
        // component to the end of the order.
        sleepers[5].Asleep = false;
        early.Asleep = false;
        order.Clear();
        _rt.Step();
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i != 7).Append(-1), order);
    }

    // An update inherited from a base class, one overridden again, one hidden by a method that is no hook.
    private class Counting : Component
    {
        public int Updates, Lates;
        protected internal override void Update() => Updates++;
    }
    private sealed class CountingLate : Counting
    {
        protected internal override void LateUpdate() => Lates++;
    }
    private sealed class Hiding : Component
    {
        public int Calls;
        /// <summary>
        /// Declared with new, this fills no virtual slot, so a call made through Component does not
        /// reach it and the count stays at 0.
        /// </summary>
        public new void Update() => Calls++;
    }

    [Fact]
    public void Update_hooks_run_wherever_a_class_overrides_them_and_a_hiding_method_is_no_hook()
    {
        var plain = new Node("a").AddComponent(new Counting());
        var late = new Node("b").AddComponent(new CountingLate());
        var hiding = new Node("c").AddComponent(new Hiding());
        _rt.Step(); _rt.Step();
        // Counting overrides Update alone, so its late count stays 0; CountingLate inherits that
        // Update and adds its own LateUpdate, so two frames give 2 and 2.
        Assert.Equal((2, 0), (plain.Updates, plain.Lates));
        Assert.Equal((2, 2), (late.Updates, late.Lates));
        Assert.Equal(0, hiding.Calls);
    }

    private sealed class Ordered(int index, List<int> order) : Component
    {
        public Ordered? KillDuringUpdate;
        public Action? Spawn;
        protected internal override void Update()
        {
            // Logged before anything is spawned or killed, so the entry stands whatever the rest
            // of the update does.
            order.Add(index);
            var spawn = Spawn;
            // Cleared before the call, so the action runs in one frame only, even if it throws.
            Spawn = null;
            spawn?.Invoke();
            if (KillDuringUpdate != null) Node.DestroyImmediate(KillDuringUpdate.Node);
            KillDuringUpdate = null;
        }
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new Node("Root");
        var a = root.AddChild("A");
        var b = root.AddChild("B");
        b.AddChild("Leaf");
        // Find takes a path relative to the node it is called on, while Path includes the root's
        // own name.
        Assert.Same(b.Children[0], root.Find("B/Leaf"));
        Assert.Equal("Root/B/Leaf", root.Find("B/Leaf")!.Path);
        Assert.Null(root.Find("B/Nope"));
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Children);
        Assert.Equal(0, b.GetSiblingIndex());
        // Leaf is a descendant of Root, so this move would close a loop in the tree; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b.Children[0]));
    }

    [Fact]
    public void Invoke_and_coroutines_run_on_frame_time()
    {
        var n = new Node("timer");
        var t = n.AddComponent(new Timed());
        // Due after 0.1 s: five frames of 1/60 s reach about 0.083 s and must not fire it, seven
        // reach about 0.117 s and must.
        t.Invoke(nameof(Timed.Ping), 0.1f);
        t.StartCoroutine(t.Routine());
        Assert.Equal(1, t.Steps); // runs to its first yield at once
        for (int i = 0; i < 5; i++) _rt.Step();   // 5/60 s
        Assert.Equal(0, t.Pings);
        Assert.Equal(2, t.Steps); // the null yield resumed on the next frame
        for (int i = 0; i < 2; i++) _rt.Step();
        Assert.Equal(1, t.Pings);
        // Sixty more frames pass the 0.5 s wait, which gives the third step, and show that the
        // invoke does not repeat.
        for (int i = 0; i < 60; i++) _rt.Step();
        Assert.Equal(3, t.Steps);
        Assert.Equal(1, t.Pings);
    }

    [Fact]
    public void Time_scale_stops_scaled_waits_but_not_real_time_ones()
    {
        var n = new Node("timer");
        var t = n.AddComponent(new Timed());
        int real = 0, scaled = 0;
        t.Invoke(() => scaled++, 0.05f);
        t.Invoke(() => real++, 0.05f, unscaled: true);
        // At scale 0 scaled time stands still, while ten frames give about 0.167 s of unscaled
        // time, well past the 0.05 s delay.
        Time.TimeScale = 0;
        for (int i = 0; i < 10; i++) _rt.Step();
        Assert.Equal((1, 0), (real, scaled));
        Time.TimeScale = 1;
        // The scaled call was held and not dropped, so it fires once time runs again; the unscaled
        // one does not fire twice.
        for (int i = 0; i < 10; i++) _rt.Step();
        Assert.Equal((1, 1), (real, scaled));
    }

    private sealed class Timed : Component
    {
        public int Pings, Steps;
        public void Ping() => Pings++;
        public IEnumerator Routine()
        {
            // Runs inside StartCoroutine, before any frame; each later part waits for the yield
            // above it to be over.
            Steps++;
            yield return null;
            Steps++;
            yield return new WaitForSeconds(0.5f);
            Steps++;
        }
    }

    [Fact]
    public void Scene_change_keeps_persistent_roots_only()
    {
        SceneManager.Register("one", s => new Node("inOne"));
        SceneManager.Register("two", s => new Node("inTwo"));
        SceneManager.LoadSceneNow("one");
        var keep = new Node("keep");
        Node.DontDestroyOnLoad(keep);
        var op = SceneManager.LoadSceneAsync("two");
        // While activation is withheld, the load stops at 0.9 and the old scene stays in place,
        // however many frames pass.
        op.AllowSceneActivation = false;
        for (int i = 0; i < 20; i++) _rt.Step();
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.NotNull(SceneManager.Find("inOne"));
        op.AllowSceneActivation = true;
        // One step after permission is given, the switch is complete: the old root is gone, while
        // the one marked persistent survives.
        _rt.Step();
        Assert.True(op.IsDone);
        Assert.Null(SceneManager.Find("inOne"));
        Assert.NotNull(SceneManager.Find("inTwo"));
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(SceneManager.Find("keep"));
    }

    private sealed class StartSpawner : Component
    {
        public int Depth;
        protected override void Start()
        {
            Probe.Calls.Add("start" + Depth);
            // Each start makes the next component, from depth 0 up to 3, where the chain ends. The
            // starts must therefore be worked through until none is left, not taken from a list
            // fixed beforehand.
            if (Depth < 3) new Node("spawned" + Depth).AddComponent(new StartSpawner { Depth = Depth + 1 });
        }
        protected internal override void Update() => Probe.Calls.Add("update" + Depth);
    }

    [Fact]
    public void A_scene_loaded_in_the_background_has_started_what_it_and_its_starts_made_before_its_first_frame()
    {
        Probe.Calls.Clear();
        SceneManager.Register("one", s => new Node("inOne"));
        SceneManager.Register("two", s => new Node("inTwo").AddComponent(new StartSpawner()));
        SceneManager.LoadSceneNow("one");
        var op = SceneManager.LoadSceneAsync("two");
        // A single step finishes the load and runs the four starts, but none of the new scene's
        // updates.
        _rt.Step();
        Assert.True(op.IsDone);
        // every start ran in the switching frame, before any update of the new scene
        Assert.Equal(["start0", "start1", "start2", "start3"], Probe.Calls);
        _rt.Step();
        // Skips the four start entries; the updates follow in the order the components were added.
        Assert.Equal(["update0", "update1", "update2", "update3"], Probe.Calls.Skip(4));
    }
}
