using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Game.Shell;

/// <summary>
/// Posts error reports to the webhook one at a time on a worker. Reports wait in a bounded queue; beyond it they
/// are dropped and the number dropped is logged, so a burst of errors neither stalls a frame nor grows memory.
/// A failed post is logged with "Upload" and not retried. The address holds the webhook's access key: it is
/// never logged, and it is cut out of any error text before that is logged.
/// </summary>
public sealed class ErrorReportSender
{
    public const int DEFAULT_CAPACITY = 64;
    /// <summary>Longest message or stack trace kept in a report; chat webhooks refuse far shorter texts anyway.</summary>
    public const int MAX_PART_CHARS = 16384;

    private static readonly WorldLocal<ErrorReportSender?> SharedW = new();
    private static ref ErrorReportSender? _shared => ref SharedW.Ref;
    private static readonly Lock SharedGate = new();

    private readonly Lock _gate = new();
    // The pump runs on pool threads, between awaits on whichever comes: it builds and logs in this world.
    private readonly World _world = World.Current;
    private readonly Queue<(string Message, string Stack)> _queue = new();
    private readonly int _capacity;
    // Made at the first report: the HTTP stack is megabytes of code a session without errors never needs.
    private readonly Lazy<HttpClient> _client;
    private string _url = "";
    private Uri? _uri;
    private bool _running;
    private bool _stopped;
    private long _dropped;
    private long _droppedUnreported;
    private long _posted;
    private long _failed;

    public ErrorReportSender(int capacity = DEFAULT_CAPACITY, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        _capacity = capacity;
        var wait = timeout ?? TimeSpan.FromSeconds(10);
        _client = new Lazy<HttpClient>(() => new HttpClient(handler ?? new HttpClientHandler()) { Timeout = wait });
    }

    /// <summary>The sender the error reporter uses.</summary>
    public static ErrorReportSender Shared
    {
        get
        {
            lock (SharedGate)
            {
                if (_shared != null) return _shared;
                _shared = new ErrorReportSender();
                // The worker stops with the world that started it.
                World.Current.Disposing += ResetShared;
                return _shared;
            }
        }
    }

    /// <summary>The webhook address from the settings; empty (the default) sends nothing.</summary>
    public static string WebhookUrl
    {
        get => Shared.Url;
        set => Shared.Url = value;
    }

    public string Url
    {
        get { lock (_gate) return _url; }
        set
        {
            var url = value?.Trim() ?? "";
            Uri? uri = null;
            if (url.Length > 0 && (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
            {
                // Said without the address: it holds the access key.
                Log.Warning("ErrorView: the webhook address is not an http or https address; error reports are off");
                url = "";
                uri = null;
            }
            lock (_gate)
            {
                _url = url;
                _uri = uri;
            }
        }
    }

    public int Pending { get { lock (_gate) return _queue.Count; } }
    /// <summary>Reports dropped because the queue was full, since the sender was made.</summary>
    public long Dropped { get { lock (_gate) return _dropped; } }
    public long Posted => Interlocked.Read(ref _posted);
    public long Failed => Interlocked.Read(ref _failed);

    /// <summary>Queues a report; false when nothing is sent (no address) or the queue is full. Never waits.</summary>
    public bool Enqueue(string message, string stackTrace)
    {
        lock (_gate)
        {
            if (_uri == null || _stopped) return false;
            if (_queue.Count >= _capacity)
            {
                _dropped++;
                _droppedUnreported++;
                return false;
            }
            _queue.Enqueue((Clip(message), Clip(stackTrace)));
            if (_running) return true;
            _running = true;
        }
        _ = Task.Run(PumpAsync);
        return true;
    }

    /// <summary>Waits up to <paramref name="limit"/> for the queued reports to go out (at quit); true when all went.</summary>
    public bool Flush(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            lock (_gate)
            {
                if (!_running && _queue.Count == 0) return true;
            }
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(10);
        }
    }

    /// <summary>Stops sending and forgets what waits.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
        }
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            (string Message, string Stack) item;
            Uri uri;
            string url;
            lock (_gate)
            {
                if (_stopped || _queue.Count == 0 || _uri == null)
                {
                    _running = false;
                    break;
                }
                item = _queue.Dequeue();
                uri = _uri;
                url = _url;
            }
            string json;
            using (_world.Enter()) json = ErrorView.BuildJson(item.Message, item.Stack);
            await PostAsync(uri, url, json).ConfigureAwait(false);
            using (_world.Enter()) ReportDropped();
        }
    }

    private async Task PostAsync(Uri uri, string url, string json)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri);
            var body = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
            body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Content = body;
            request.Headers.TryAddWithoutValidation("Accept", " text/plain");
            using var response = await _client.Value.SendAsync(request).ConfigureAwait(false);
            _ = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref _posted);
                return;
            }
            Interlocked.Increment(ref _failed);
            using (_world.Enter()) Log.Warning("Upload " + (int)response.StatusCode + " " + response.ReasonPhrase);
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _failed);
            using (_world.Enter()) Log.Warning("Upload " + Scrub(e.Message, url, uri));
        }
    }

    private void ReportDropped()
    {
        long dropped;
        lock (_gate)
        {
            dropped = _droppedUnreported;
            _droppedUnreported = 0;
        }
        if (dropped > 0) Log.Warning("ErrorView: " + dropped + " error reports dropped, the queue was full");
    }

    private static string Clip(string? text)
    {
        text ??= "";
        return text.Length <= MAX_PART_CHARS ? text : text[..MAX_PART_CHARS] + "…";
    }

    /// <summary>The error text without the address or its path and query, where the key sits.</summary>
    internal static string Scrub(string text, string url, Uri uri)
    {
        if (string.IsNullOrEmpty(text)) return "";
        text = text.Replace(url, "(webhook)", StringComparison.OrdinalIgnoreCase);
        var pathAndQuery = uri.PathAndQuery;
        if (pathAndQuery.Length > 1) text = text.Replace(pathAndQuery, "/(hidden)", StringComparison.OrdinalIgnoreCase);
        if (uri.Query.Length > 1) text = text.Replace(uri.Query, "?(hidden)", StringComparison.OrdinalIgnoreCase);
        return text;
    }

    private static void ResetShared()
    {
        lock (SharedGate)
        {
            _shared?.Stop();
            _shared = null;
        }
    }
}
