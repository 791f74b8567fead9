/*
 * Checks how ZKEventCenter maps names to callbacks with and without a parameter, and when it drops
 * a name. Posts with a delay of 0 run inside the call, while a delayed post needs the dispatcher
 * that HeadlessHost installs.
 */
namespace Zandrik3D.Tests.Events;

public sealed class ZKEventCenterTests
{
    private readonly ZKEventCenter _center = new();
    private readonly List<string> _calls = new();

    private void Plain() => _calls.Add("plain");
    private void WithParam(object? p) => _calls.Add("param:" + p);

    [Fact]
    public void Posting_with_a_parameter_runs_only_the_one_argument_callbacks_at_once()
    {
        _center.AddListener("win", Plain);
        _center.AddListener("win", WithParam);
        _center.AddListener("other", WithParam);

        _center.PostEvent("win", 42, 0f);
        Assert.Equal(new[] { "param:42" }, _calls);

        _center.PostEvent("win", 0f);
        Assert.Equal(new[] { "param:42", "plain" }, _calls);
    }

    [Fact]
    public void A_name_is_forgotten_once_it_holds_no_callback_of_either_kind()
    {
        _center.AddListener("win", Plain);
        _center.AddListener("win", WithParam);
        _center.AddListener("", Plain);

        // WithParam still holds the name after this removal. The next one passes a newly made
        // delegate, which matches the held one by object and method.
        _center.RemoveListener("win", Plain);
        Assert.True(_center.HasListener("win"));
        _center.RemoveListener("win", new Action<object?>(WithParam));
        Assert.False(_center.HasListener("win"));
        Assert.False(_center.HasListener(""));

        _center.PostEvent("win", "x", 0f);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_delayed_post_runs_through_the_dispatcher()
    {
        using var host = new HeadlessHost();
        _center.AddListener("later", WithParam);

        _center.PostEvent("later", "p", 0.1f);
        Assert.Empty(_calls);

        // One frame of 0.125 s outlasts the 0.1 s delay, so a single step is enough.
        host.Step(0.125f);
        Assert.Equal(new[] { "param:p" }, _calls);
    }
}
