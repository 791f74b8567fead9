/*
 * Tests the error reporter from a logged message to the HTTP request, with TestWebhook as a local
 * server that records what arrives. A test sets ErrorReportSender.WebhookUrl, steps the fixture
 * and logs; posting goes on beside the frames, so results are polled for with a time limit.
 * ErrorReportSender.Shared holds the queue and the counters for pending, failed and dropped
 * reports. The burst test measures frame time, processor time and memory with the helpers at the
 * end of the class.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// These tests change process-wide state, such as the webhook address and Log.ConsoleEnabled, and
/// one of them measures time and memory, so tests running beside them would disturb the results.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class ErrorViewTests
{
    /// <summary>
    /// Goes into the query of the webhook addresses, so searching the log for it shows whether an
    /// address was written there.
    /// </summary>
    private const string Key = "SECRET-ACCESS-KEY-77";

    // A part longer than the reporter's bound is cut there and marked (a deep test runner's stack trace is).
    private static string Bounded(string part) =>
        part.Length <= ErrorReportSender.MAX_PART_CHARS ? part : part[..ErrorReportSender.MAX_PART_CHARS] + "…";

    private static string Expected(string logString, string stackTrace) =>
        JsonSerializer.Serialize(
            new { msgtype = "text", text = new { content = "Version:" + DesktopScope.VERSION + "\nLogString:" + Bounded(logString) + "\nStackTrace:" + Bounded(stackTrace) } },
            new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>Every message with its stack trace, as the reporter hears them.</summary>
    private sealed class Heard : IDisposable
    {
        /// <summary>
        /// Locked for both adding and searching, since messages may be logged from more than one
        /// thread.
        /// </summary>
        public readonly List<(LogLevel Level, string Message, string Trace)> Lines = new();
        public Heard() => Log.MessageLogged += On;
        private void On(LogLevel l, string m, string t) { lock (Lines) Lines.Add((l, m, t)); }
        public (string Message, string Trace) Find(string fragment)
        {
            // Single throws unless exactly one message contains the fragment, so the fragment must
            // be unique among the lines heard.
            lock (Lines) { var x = Lines.Single(l => l.Message.Contains(fragment, StringComparison.Ordinal)); return (x.Message, x.Trace); }
        }
        /// <summary>
        /// The event is static: without this the handler would go on collecting the messages of
        /// later tests.
        /// </summary>
        public void Dispose() => Log.MessageLogged -= On;
    }

    /// <summary>
    /// Logs up to PerFrame errors in each Update until Left reaches 0. With 100 a frame, 10,000
    /// errors take 100 frames.
    /// </summary>
    private sealed class ErrorsEveryFrame : Component
    {
        public int PerFrame;
        public int Left;
        protected override void Update()
        {
            for (int i = 0; i < PerFrame && Left > 0; i++, Left--) Log.Error("burst error " + Left);
        }
    }

    [Fact]
    public void An_error_and_an_exception_are_posted_as_the_chat_JSON_with_both_headers_and_warnings_and_plain_lines_are_not()
    {
        using var f = new ShellFixture();
        using var desktop = new DesktopScope();
        using var hook = new TestWebhook();
        using var heard = new Heard();
        ErrorReportSender.WebhookUrl = hook.Url(Key);
        f.Step();

        Log.Warning("careful-marker");
        Log.Info("hello-marker");
        Log.Error("error-marker \"quoted\" über");
        // Thrown for real, because an exception gets its stack trace only when it is thrown.
        try { throw new InvalidOperationException("kaboom-marker"); }
        catch (InvalidOperationException e) { Log.Exception(e); }

        // Keeps reports of other errors that happen to be logged meanwhile out of the count.
        static bool Ours(TestWebhook.Request r) => r.Body.Contains("-marker", StringComparison.Ordinal);
        Assert.True(hook.WaitFor(rs => rs.Count(Ours) >= 2), "two reports");
        // A further wait after the second report, so that a wrongly posted warning or info line
        // would have time to arrive and break the count of two.
        Thread.Sleep(300);
        var ours = hook.Requests.Where(Ours).ToList();
        var error = heard.Find("error-marker");
        var exception = heard.Find("kaboom-marker");
        Assert.StartsWith("System.InvalidOperationException: kaboom-marker", exception.Message);
        Assert.Equal(2, ours.Count);
        Assert.Equal(Expected(error.Message, error.Trace), Assert.Single(ours, r => r.Body.Contains("error-marker")).Body);
        Assert.Equal(Expected(exception.Message, exception.Trace), Assert.Single(ours, r => r.Body.Contains("kaboom-marker")).Body);
        Assert.All(ours, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("/robot/send?access_token=" + Key, r.PathAndQuery);
            Assert.Equal("application/json", r.ContentType);
            Assert.Equal("text/plain", r.Accept?.Trim());
        });
        Assert.DoesNotContain(f.Logs.Lines, l => l.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/robot?access_token=" + Key)]
    public void Without_a_usable_address_nothing_is_sent_and_the_address_is_never_logged(string url)
    {
        using var f = new ShellFixture();
        using var hook = new TestWebhook();
        ErrorReportSender.WebhookUrl = url;
        f.Step();
        Log.Error("nobody hears this");
        Thread.Sleep(200);
        Assert.Empty(hook.Requests);
        Assert.Equal(0, ErrorReportSender.Shared.Pending);
        // An address that is set but unusable is mentioned in the log; an empty one turns
        // reporting off without a word.
        Assert.Equal(url.Length > 0, f.Logs.Has("error reports are off"));
        Assert.DoesNotContain(f.Logs.Lines, l => l.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)] // nobody listens on the port
    public void A_failed_post_logs_Upload_without_the_address_and_is_not_retried(int status)
    {
        using var f = new ShellFixture();
        using var hook = status > 0 ? new TestWebhook(status: status) : null;
        // With status 0 there is no server, and the post goes to a free port, so the connection
        // itself fails instead of the answer.
        int port = hook?.Port ?? TestWebhook.FreePort();
        ErrorReportSender.WebhookUrl = $"http://127.0.0.1:{port}/robot/send?access_token={Key}";
        f.Step();
        Log.Error("this one fails");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!f.Logs.Has("Upload") && DateTime.UtcNow < until) Thread.Sleep(10);
        // Leaves time for a second attempt, which would show as another Upload line or another
        // request.
        Thread.Sleep(300);

        var upload = Assert.Single(f.Logs.Lines, l => l.Message.StartsWith("Upload", StringComparison.Ordinal));
        // The failure is logged as a warning, and warnings are not reported, so a failed post does
        // not set off the next one.
        Assert.Equal(LogLevel.Warning, upload.Level);
        if (status > 0) Assert.StartsWith("Upload 500", upload.Message);
        if (hook != null) Assert.Single(hook.Requests);
        Assert.Equal(1, ErrorReportSender.Shared.Failed);
        Assert.DoesNotContain(f.Logs.Lines, l => l.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_burst_of_ten_thousand_errors_against_a_slow_webhook_keeps_frames_short_and_memory_bounded()
    {
        using var f = new ShellFixture();
        // The delay is far longer than the slowest frame allowed below, so a frame that waited for
        // an answer would be caught.
        using var hook = new TestWebhook(delay: TimeSpan.FromSeconds(1.5));
        f.StepUntilBoardLoaded();
        bool console = Log.ConsoleEnabled;
        // Console output would add its own cost to every logged error; the finally block restores
        // the setting.
        Log.ConsoleEnabled = false;
        try
        {
            var burst = new Node("Burst").AddComponent<ErrorsEveryFrame>();
            burst.PerFrame = 100;
            MedianFrame(f, burst, 3_000, null); // the first stack traces read the symbols, the code is compiled again

            ErrorReportSender.WebhookUrl = hook.Url(Key);
            // A full collection before each reading leaves only memory that is still held, not
            // garbage from the burst.
            long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
            var frames = new List<double>();
            var cpu = new List<double>();
            var burstTime = Stopwatch.StartNew();
            // The lists come back sorted in ascending order, which is why frames[^1] below is the
            // slowest frame.
            MedianFrame(f, burst, 10_000, frames, cpu);
            double median = Median(cpu);
            // Bounds the number of posts below: a burst of 6 s allows 6 / 1.5 + 2 = 6.
            double seconds = burstTime.Elapsed.TotalSeconds;
            int posts = hook.Requests.Count;
            long grown = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
            // The same frames without a webhook: logging 100 errors, each with its stack trace, is most of such
            // a frame; the reporter may add little to it. Compared by the frame thread's own processor time, which
            // the machine's other work does not stretch as it does the wall clock's.
            ErrorReportSender.WebhookUrl = "";
            var aloneCpu = new List<double>();
            MedianFrame(f, burst, 3_000, null, aloneCpu);
            double alone = Median(aloneCpu);

            // no frame waits for the webhook
            Assert.True(frames[^1] < 750, $"slowest frame {frames[^1]:F1} ms (the webhook answers after 1500 ms)");
            // Allows half as much again plus 5 ms: if a frame takes 10 ms without the webhook, the
            // limit is 20 ms.
            Assert.True(median < alone * 1.5 + 5, $"median frame {median:F1} ms of processor time, {alone:F1} ms without the webhook");
            // The shift binds before the comparison, so the limit is 8 MiB.
            Assert.True(grown < 8 << 20, $"memory grew by {grown} bytes");
            var sender = ErrorReportSender.Shared;
            // All but the queue's worth and the ones already taken for posting were dropped.
            Assert.True(sender.Dropped >= 10_000 - ErrorReportSender.DEFAULT_CAPACITY - posts - 1, $"{sender.Dropped} dropped");
            // One post at a time: while the webhook takes 1.5 s per answer, no more than that many go out.
            Assert.True(posts <= (int)(seconds / 1.5) + 2, $"{posts} posts in {seconds:F1} s");

            // The line about dropped reports may come only after the burst, so it is polled for,
            // up to 10 s.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!f.Logs.Has("error reports dropped, the queue was full") && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(f.Logs.Has("error reports dropped, the queue was full"));
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    // Steps until the burst has logged that many errors; the median frame in ms (the frames, sorted, into the list,
    // and the frame thread's processor time of each into the other).
    private static double MedianFrame(ShellFixture f, ErrorsEveryFrame burst, int errors, List<double>? frames, List<double>? cpu = null)
    {
        frames ??= new List<double>();
        burst.Left = errors;
        while (burst.Left > 0)
        {
            // The processor clock is read just outside the stopwatch, so the frame time does not
            // include these reads.
            double c0 = ThreadCpuMs();
            var sw = Stopwatch.StartNew();
            f.Step();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            cpu?.Add(ThreadCpuMs() - c0);
            // Checked after each frame, so the queue's bound is tested during the burst and not
            // only at its end.
            Assert.True(ErrorReportSender.Shared.Pending <= ErrorReportSender.DEFAULT_CAPACITY);
        }
        return Median(frames);
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's own list, so the frame order is lost. The list must not be empty;
        // with 100 values the result is the one at index 50, the upper of the two middle ones.
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// Filled by the native call, so the order and size of the fields must match the C timespec:
    /// two 8-byte numbers on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    // The calling thread's processor time in ms; the wall clock where the system has no thread clock.
    private static double ThreadCpuMs()
    {
        const int ClockThreadCpuTime = 3;
        try
        {
            // The system check comes first, so libc is not called elsewhere; a result of 0 means
            // the clock was read. On any other outcome the code goes on to the wall clock.
            if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var ts) == 0)
                return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
