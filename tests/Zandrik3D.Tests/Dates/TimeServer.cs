using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zandrik3D.Tests.Dates;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 answering every request with one fixed reply (or never answering, or after a
/// delay, or with a body that never ends), and recording the order in which servers were asked.
/// </summary>
internal sealed class TimeServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _status;
    private readonly string? _body;
    private readonly List<string> _log;
    private readonly string _name;
    private readonly TimeSpan _delay;
    private readonly bool _endless;

    /// <param name="body">The reply body; null means accept the request and never answer.</param>
    /// <param name="delay">How long to wait before answering.</param>
    /// <param name="endless">Send a chunked body that repeats <paramref name="body"/> until the client hangs up.</param>
    public TimeServer(string name, List<string> log, int status, string? body, TimeSpan delay = default, bool endless = false)
    {
        (_name, _log, _status, _body, _delay, _endless) = (name, log, status, body, delay, endless);
        _listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>Bytes of an endless body sent so far.</summary>
    public long SentBytes { get; private set; }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[1024];
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var line = request.ToString().Split("\r\n")[0];
                lock (_log) _log.Add(_name + " " + line);
                if (_body == null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                if (_delay > TimeSpan.Zero) await Task.Delay(_delay, _stop.Token);
                var payload = Encoding.UTF8.GetBytes(_body);
                if (_endless)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + _status + " X\r\nTransfer-Encoding: chunked\r\n\r\n"), _stop.Token);
                    var chunk = Encoding.ASCII.GetBytes(payload.Length.ToString("X") + "\r\n").Concat(payload).Concat("\r\n"u8.ToArray()).ToArray();
                    while (true)
                    {
                        await stream.WriteAsync(chunk, _stop.Token);
                        lock (_log) SentBytes += chunk.Length;
                    }
                }
                var head = "HTTP/1.1 " + _status + " X\r\nContent-Type: application/json\r\nContent-Length: " +
                           payload.Length + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(payload, _stop.Token);
            }
            catch (Exception)
            {
                // the client gave up (time-out) or the test ended
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
