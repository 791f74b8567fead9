/*
 * Headless frames are checked here through callbacks that write to a shared list or bump a
 * counter: components, the input module, the back key, a timer, a tween and the main-thread
 * dispatcher. Each test hooks up its callbacks, steps the runtime, then compares what was
 * recorded. Dispose clears the static back key dispatcher before it disposes the runtime.
 */
using Engine.Tests.Logging;
using Engine.Tweening;
using EngineInput = global::Engine.Input;

namespace Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly List<string> _order = new();

    public FrameOrderTests()
    {
        ProcessReset.ResetAll();
        _rt = Runtime.CreateHeadless();
    }

    public void Dispose()
    {
        EngineInput.BackKeyDispatcher = null;
        _rt.Dispose();
    }

    /// <summary>
    /// One object is both component and input module, and it writes to the list it was handed, so
    /// its entries interleave with those of the test's lambdas.
    /// </summary>
    private sealed class Probe(List<string> order) : Component, IInputModule
    {
        protected internal override void Update() => order.Add("update");
        protected internal override void LateUpdate() => order.Add("late");
        protected override void OnDestroy() => order.Add("destroy");
        public void Process() => order.Add("input");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        var node = new Node("probe");
        var probe = node.AddComponent(new Probe(_order));
        _rt.Step();
        // Whatever the warm-up step recorded is dropped, so the list describes the second frame
        // alone.
        _order.Clear();

        EngineInput.Module = probe;
        EngineInput.BackKeyDispatcher = () => _order.Add("back");
        EngineInput.InjectBack();
        Scheduler.Delay(0, () => _order.Add("delayed"));
        float x = 0;
        Tween.To(() => x, v => { x = v; _order.Add("tween"); }, 1f, 10f);
        _rt.MainThreadDispatcher = () => _order.Add("dispatcher");
        // Destruction is requested before the step, yet "destroy" is expected last: the node still
        // gets its input, update and late update in that frame.
        Node.Destroy(node);
        _rt.Step();

        Assert.Equal(new[] { "input", "back", "update", "delayed", "tween", "late", "dispatcher", "destroy" }, _order);
    }

    [Fact]
    public void The_back_key_reaches_the_one_dispatcher_once_per_press()
    {
        int presses = 0;
        EngineInput.BackKeyDispatcher = () => presses++;
        _rt.Step();
        EngineInput.InjectBack();
        EngineInput.InjectBack(); // one frame, one press
        _rt.Step();
        // A further step without a new press shows that the press was used up and is not delivered
        // again.
        _rt.Step();
        Assert.Equal(1, presses);

        EngineInput.BackKeyDispatcher = null;
        EngineInput.InjectBack();
        _rt.Step(); // nobody listening: nothing happens
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_throwing_back_key_dispatcher_or_main_thread_pump_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        int updates = 0;
        new Node("n").AddComponent(new Counter(() => updates++));
        EngineInput.BackKeyDispatcher = () => throw new InvalidOperationException("back boom");
        _rt.MainThreadDispatcher = () => throw new InvalidOperationException("pump boom");
        EngineInput.InjectBack();
        _rt.Step();
        _rt.Step();

        Assert.Equal(2, updates);
        // The key was injected once, so its dispatcher throws in one frame; the pump runs in both
        // frames and logs twice.
        Assert.Equal(1, log.Count(LogLevel.Error, "back boom"));
        Assert.Equal(2, log.Count(LogLevel.Error, "pump boom"));
    }

    private sealed class Counter(Action onUpdate) : Component
    {
        protected internal override void Update() => onUpdate();
    }
}
