/*
 * Runs a small local HTTP server for tests of code that posts to a webhook. The constructor picks
 * a port, starts the listener and launches ServeAsync, which hands each request to its own
 * AnswerAsync task, so a delayed answer does not hold up the next request. The tasks and the test
 * share the request list under its lock. Dispose ends both the loop and any pending delay.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Shell;

/// <summary>A chat webhook on 127.0.0.1 that records every request and answers after a delay with a status.</summary>
internal sealed class TestWebhook : IDisposable
{
    public sealed record Request(string Method, string PathAndQuery, string? ContentType, string? Accept, string Body);

    private readonly HttpListener _listener = new();
    private readonly List<Request> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public TestWebhook(TimeSpan? delay = null, int status = 200)
    {
        Delay = delay ?? TimeSpan.Zero;
        Status = status;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public TimeSpan Delay { get; }
    public int Status { get; }

    /// <summary>The address with an access key in its query, as chat webhooks have.</summary>
    public string Url(string key) => $"http://127.0.0.1:{Port}/robot/send?access_token={key}";

    public List<Request> Requests
    {
        // Returns a copy, so a caller can go through it while further requests are being added.
        get { lock (_requests) return _requests.ToList(); }
    }

    /// <summary>Waits until <paramref name="done"/> holds for the requests so far (false after the time limit).</summary>
    public bool WaitFor(Func<List<Request>, bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done(Requests)) return true;
            Thread.Sleep(10);
        }
        // One last look catches a request that came during the final sleep.
        return done(Requests);
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Waiting for a request does not watch the stop token. Stopping the listener makes
            // this call throw, and that ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(ctx));
        }
    }

    private async Task AnswerAsync(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Recorded before the delay and the reply, so WaitFor can see a request whose answer
            // is still pending.
            lock (_requests)
                _requests.Add(new Request(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, ctx.Request.ContentType,
                    ctx.Request.Headers["Accept"], body));
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
            ctx.Response.StatusCode = Status;
            var reply = Encoding.UTF8.GetBytes("{\"errcode\":0}");
            await ctx.Response.OutputStream.WriteAsync(reply);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, and the port is
        // released again so that the HttpListener can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
