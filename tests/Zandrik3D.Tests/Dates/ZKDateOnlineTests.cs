/*
 * Runs ZKDateOnline queries against small local HTTP servers and checks which addresses are asked,
 * in what order, and what date comes out. Query sets the addresses, the random value and the
 * time-out, then pumps frames of the headless host until the query ends. The listeners added in
 * the constructor collect the outcome in _successes and _failures, while the servers write each
 * request to _hits. ZKDateOnline, JavaBridge and WallClock hold static state, so it is put back
 * around each test.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Bridge;

namespace Zandrik3D.Tests.Dates;

public sealed class ZKDateOnlineTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Shared with the server tasks, which add to it under a lock on the list itself; reads take
    /// the same lock.
    /// </summary>
    private readonly List<string> _hits = new();
    private readonly List<TimeServer> _servers = new();
    private readonly List<double> _successes = new();
    private int _failures;

    public ZKDateOnlineTests()
    {
        ZKDateOnline.ResetForTests();
        JavaBridge.Clear();
        _host = new HeadlessHost();
        // The listeners go in last, because the HeadlessHost constructor runs
        // ProcessReset.ResetAll.
        ZKDateOnline.AddSuccessListener(OnSuccess);
        ZKDateOnline.AddFailureListener(OnFailure);
    }

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        _host.Dispose();
        ZKDateOnline.ResetForTests();
        // The clock test shifts this static offset by an hour, which would otherwise leak into
        // later tests.
        WallClock.Offset = 0;
        JavaBridge.Clear();
    }

    private void OnSuccess(double serverDate) => _successes.Add(serverDate);
    private void OnFailure() => _failures++;

    private string Serve(string name, int status, string? body, TimeSpan delay = default, bool endless = false) =>
        Start(name, status, body, delay, endless).Url;

    private TimeServer Start(string name, int status, string? body, TimeSpan delay = default, bool endless = false)
    {
        var server = new TimeServer(name, _hits, status, body, delay, endless);
        _servers.Add(server);
        return server;
    }

    private static string ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the probe stops, nothing listens there, so
        // a connection attempt fails without waiting for a reply.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    /// <summary>
    /// The random value decides which of the first two addresses is asked first: with 0.0 and 0.2
    /// it is the first, with 0.9 the second. PumpUntil throws after 10 s of real time, even when
    /// the time-out given here is longer.
    /// </summary>
    private void Query(double random, float timeout, params string[] urls)
    {
        ZKDateOnline.ServerUrls = urls;
        ZKDateOnline.RandomValue = () => random;
        ZKDateOnline.UpdateServerTime(timeout);
        _host.PumpUntil(() => !ZKDateOnline.IsUpdating);
    }

    /// <summary>
    /// A log entry reads "s1 GET / HTTP/1.1" and the text before the first space is taken, so
    /// server names must not contain spaces.
    /// </summary>
    private List<string> HitNames()
    {
        lock (_hits) return _hits.Select(h => h.Split(' ')[0]).ToList();
    }

    [Fact]
    public void A_reply_in_milliseconds_gives_the_server_date_in_seconds()
    {
        int removedCalls = 0;
        Action<double> removed = _ => removedCalls++;
        ZKDateOnline.AddSuccessListener(removed);
        ZKDateOnline.RemoveSuccessListener(removed);

        Query(0.2, 5,
            Serve("s1", 200, "{\"servertimestamp\":1700000000123}"),
            Serve("s2", 200, "{\"servertimestamp\":1}"), ClosedPort(), ClosedPort());

        Assert.Equal(new[] { 1700000000123 / 1000.0 }, _successes);
        Assert.Equal(0, removedCalls);
        Assert.Equal(0, _failures);
        Assert.True(ZKDateOnline.IsUpdated);
        lock (_hits) Assert.Equal(new[] { "s1 GET / HTTP/1.1" }, _hits); // the address itself, no path
        // The server date runs on after the reply, so it may be a little ahead of 1700000000.123
        // but not behind it.
        Assert.InRange(ZKDateOnline.ServerDate - 1700000000.123, 0, 5);
    }

    [Theory]
    [InlineData(200, "{\"servertimestamp\":0}")]
    [InlineData(200, "{\"servertimestamp\":-5}")]
    [InlineData(200, "{\"servertimestamp\":\"soon\"}")]
    [InlineData(200, "{\"other\":1700000000000}")]
    [InlineData(200, "[1700000000000]")]
    [InlineData(200, "not json {")]
    [InlineData(200, "")]
    [InlineData(500, "{\"servertimestamp\":1700000000000}")]
    [InlineData(200, "{\"servertimestamp\":\"Infinity\"}")]
    [InlineData(200, "{\"servertimestamp\":\"NaN\"}")]
    [InlineData(200, "{\"servertimestamp\":1e300}")]
    [InlineData(200, "{\"servertimestamp\":\"1e300\"}")]
    [InlineData(200, "{\"servertimestamp\":1e400}")]
    [InlineData(200, "{\"servertimestamp\":253402300800000}")]                      // just after the year 9999
    [InlineData(200, "{\"servertimestamp\":1700000000000,\"servertimestamp\":1700000000000}")]
    [InlineData(200, "{\"servertimestamp\":\"\\ud800\"}")]                         // an escaped lone surrogate
    [InlineData(200, "{\"a\":1,\"a\":2,\"servertimestamp\":1700000000000}")]
    public void An_unusable_reply_moves_on_to_the_next_address(int status, string body)
    {
        // The second server's 2500 ms become 2.5 s, a date no first reply here could give, so a
        // success of 2.5 shows that the first reply was refused. The cases with a repeated key are
        // refused even where the repeated key is not the timestamp.
        Query(0.0, 5,
            Serve("s1", status, body),
            Serve("s2", 200, "{\"servertimestamp\":2500}"), ClosedPort(), ClosedPort());

        Assert.Equal(new[] { "s1", "s2" }, HitNames());
        Assert.Equal(new[] { 2.5 }, _successes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_over_64_KB_is_refused_without_reading_it_all(bool endless)
    {
        // The endless body is sent in chunks and declares no length. The other one declares its
        // length and is valid JSON with a good timestamp, so only its size of over 70,000 bytes
        // can rule it out.
        var big = endless ? Start("big", 200, new string(' ', 4096), endless: true) : Start("big", 200, "{\"servertimestamp\":1700000000000" + new string(' ', 70_000) + "}");
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Query(0.0, 20, big.Url, Serve("s2", 200, "{\"servertimestamp\":2500}"));

        Assert.Equal(new[] { "big", "s2" }, HitNames());
        Assert.Equal(new[] { 2.5 }, _successes);
        // The limit lies well below the 20 s time-out, so a query that merely waited for the
        // time-out would fail the test.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), watch.Elapsed.ToString());
        // The bound is far above 64 KB because socket buffers take in bytes the client never
        // reads. SentBytes counts endless bodies only and stays 0 in the other case.
        Assert.True(big.SentBytes < 16 * 1024 * 1024, big.SentBytes + " bytes sent");
    }

    [Fact]
    public void Each_query_applies_its_own_time_out()
    {
        // A null body means the server never answers, so only the 0.3 s time-out can end this
        // query. The next server answers after 1 s, which works only if the new 10 s replaces the
        // 0.3 s.
        Query(0.0, 0.3f, Serve("silent", 200, null));
        Assert.Equal(1, _failures);

        Query(0.0, 10, Serve("slow", 200, "{\"servertimestamp\":1700000000000}", delay: TimeSpan.FromSeconds(1)));
        Assert.Equal(new[] { 1700000000.0 }, _successes);

        // 0 keeps the last time-out given (10 s), so the same slow server still answers in time.
        Query(0.0, 0, Serve("slow2", 200, "{\"servertimestamp\":1700000001000}", delay: TimeSpan.FromSeconds(1)));
        Assert.Equal(new[] { 1700000000.0, 1700000001.0 }, _successes);
    }

    [Fact]
    public void The_second_server_may_be_asked_first_then_the_first_third_and_fourth()
    {
        // A timestamp of 0 is unusable, so the query has to go through all four addresses before
        // it gets 4000 ms, or 4.0 s.
        Query(0.9, 5,
            Serve("s1", 200, "{\"servertimestamp\":0}"),
            Serve("s2", 200, "{\"servertimestamp\":0}"),
            Serve("s3", 200, "{\"servertimestamp\":0}"),
            Serve("s4", 200, "{\"servertimestamp\":4000}"));

        Assert.Equal(new[] { "s2", "s1", "s3", "s4" }, HitNames());
        Assert.Equal(new[] { 4.0 }, _successes);
    }

    [Fact]
    public void When_every_address_fails_the_failure_listeners_are_told()
    {
        using var log = new LogCapture();
        // Each address fails in its own way: no answer, no listener, an error status, and a body
        // that is not JSON.
        Query(0.0, 0.5f,
            Serve("silent", 200, null), // times out
            ClosedPort(),
            Serve("missing", 404, "{\"servertimestamp\":1700000000000}"),
            Serve("garbage", 200, "<html>"));

        Assert.Equal(1, _failures);
        Assert.Empty(_successes);
        Assert.False(ZKDateOnline.IsUpdated);
        // ServerDate falls back to the local clock. It is read just before ZKDate.Timestamp, so
        // the difference is zero or slightly negative.
        Assert.InRange(ZKDateOnline.ServerDate - ZKDate.Timestamp, -1, 0);
        Assert.True(log.Has(LogLevel.Warning, "ZKDateOnline: server date is not updated! return local date!"));
    }

    [Fact]
    public void Without_a_frame_loop_a_query_fails_at_once_instead_of_hanging()
    {
        // Disposing the host takes the frame loop away. The result is checked straight after the
        // call, with no pumping, and the class's own Dispose later disposes the host a second
        // time.
        _host.Dispose();
        ZKDateOnline.ServerUrls = new[] { Serve("s1", 200, "{\"servertimestamp\":1700000000000}") };

        ZKDateOnline.UpdateServerTime(5);

        Assert.Equal(1, _failures);
        Assert.False(ZKDateOnline.IsUpdating);
    }

    [Fact]
    public void Moving_the_device_clock_back_an_hour_leaves_the_server_date_alone()
    {
        // Stands in for the milliseconds since boot. The lambda reads this local, so the boot
        // clock stands still until the test moves it, which allows the exact comparisons below.
        long bootMs = 123_456_000;
        JavaBridge.RegisterClass(new JavaClassDefinition("android.os.SystemClock")
            .Static("elapsedRealtime", _ => Interlocked.Read(ref bootMs)));

        Query(0.0, 5, Serve("s1", 200, "{\"servertimestamp\":1700000000000}"), ClosedPort());
        Assert.Equal(1700000000.0, ZKDateOnline.ServerDate, 6);

        WallClock.Offset -= 3600;
        Assert.Equal(1700000000.0, ZKDateOnline.ServerDate, 6);

        // Only the boot clock moves the date: 2500 ms more give 2.5 s more, while the hour taken
        // off the wall clock changed nothing.
        Interlocked.Add(ref bootMs, 2500);
        Assert.Equal(1700000002.5, ZKDateOnline.ServerDate, 6);
    }
}
