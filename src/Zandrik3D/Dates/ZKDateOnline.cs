using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Zandrik3D;

/// <summary>
/// Server time that survives changes of the device clock: one query asks a list of time servers in turn, and
/// the answer is carried forward with the boot clock. Main thread; replies are handled there too.
/// </summary>
public class ZKDateOnline
{
    public const string kZKDateServerTimeUrl1 = "http://time.zandrik.example";
    public const string kZKDateServerTimeUrl2 = "http://time.zandrik.example:9990";
    public const string kZKDateServerTimeUrl3 = "http://clock.zandrik-backup.example:9990";
    public const string kZKDateServerTimeUrl4 = "https://time.zandrik.example";

    private static ZKDateOnline? _instance;

    /// <summary>The four time servers, in the order of the address settings (first and fourth: one host by HTTP and HTTPS).</summary>
    public static string[] ServerUrls { get; set; } =
        { kZKDateServerTimeUrl1, kZKDateServerTimeUrl2, kZKDateServerTimeUrl3, kZKDateServerTimeUrl4 };

    /// <summary>Uniform in [0, 1]; decides whether the first or the second server is asked first.</summary>
    internal static Func<double> RandomValue { get; set; } = static () => Random.Shared.NextDouble();

    private bool _isWaitingServerDate;
    private bool _isUpdated;
    private double _updatedServerDate;
    private float _timeoutInterval = 20f;
    private readonly List<string> _urlQueue = new();
    private double _updatedServerClock = -1;
    private double _updatedServerClockLocal = -1;
    private ZKEvent<double>? _successListeners;
    private ZKEvent? _failureListeners;
    // Tells a reply of the current request from a late one of an earlier request.
    private int _requestId;

    private static ZKDateOnline Instance => _instance ??= new ZKDateOnline();

    public static bool IsUpdating => Instance._isWaitingServerDate;
    public static bool IsUpdated => Instance._isUpdated;

    /// <summary>Starts a query unless one is running. A time-out of 0 or less keeps the previous one.</summary>
    public static void UpdateServerTime(float timeoutInterval) => Instance.StartQuery(timeoutInterval);

    /// <summary>The current server time in seconds; the local time (with a warning) before any success.</summary>
    public static double ServerDate => Instance.CurrentServerDate();

    public static void AddSuccessListener(Action<double>? action)
    {
        if (action == null) return;
        var self = Instance;
        (self._successListeners ??= new ZKEvent<double>()).AddListener(action);
    }

    public static void RemoveSuccessListener(Action<double>? action)
    {
        var self = Instance;
        if (action == null || self._successListeners == null) return;
        self._successListeners.RemoveListener(action);
        if (self._successListeners.IsEmpty) self._successListeners = null;
    }

    public static void AddFailureListener(Action? action)
    {
        if (action == null) return;
        var self = Instance;
        (self._failureListeners ??= new ZKEvent()).AddListener(action);
    }

    public static void RemoveFailureListener(Action? action)
    {
        var self = Instance;
        if (action == null || self._failureListeners == null) return;
        self._failureListeners.RemoveListener(action);
        if (self._failureListeners.IsEmpty) self._failureListeners = null;
    }

    private void StartQuery(float timeoutInterval)
    {
        if (_isWaitingServerDate) return;
        if (timeoutInterval > 0f) _timeoutInterval = timeoutInterval;
        _isWaitingServerDate = true;
        FillQueue();
        CheckRequesting();
    }

    private void FillQueue()
    {
        _urlQueue.Clear();
        var urls = ServerUrls ?? Array.Empty<string>();
        string? first = urls.Length > 0 ? urls[0] : null;
        string? second = urls.Length > 1 ? urls[1] : null;
        if (RandomValue() < 0.7)
        {
            Enqueue(first);
            Enqueue(second);
        }
        else
        {
            Enqueue(second);
            Enqueue(first);
        }
        for (int i = 2; i < urls.Length; i++) Enqueue(urls[i]);
    }

    private void Enqueue(string? url)
    {
        if (!string.IsNullOrWhiteSpace(url)) _urlQueue.Add(url);
    }

    private void CheckRequesting()
    {
        // Without a frame loop the reply could never be handed back to the main thread, so the query would hang.
        if (_urlQueue.Count == 0 || ZKThread.Instance == null)
        {
            _isWaitingServerDate = false;
            _failureListeners?.Run();
            return;
        }
        DoRequesting(_urlQueue[0]);
    }

    private void DoRequesting(string url)
    {
        var client = ZKHttpRequest.HttpClient;
        var timeout = TimeSpan.FromSeconds(_timeoutInterval);
        try
        {
            client.Timeout = timeout;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // A client that has already sent keeps its time-out; the per-request token below still applies ours.
        }
        int requestId = ++_requestId;
        _ = FetchAsync(client, url, timeout, requestId);
    }

    private async Task FetchAsync(HttpClient client, string url, TimeSpan timeout, int requestId)
    {
        string? body = null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            body = await client.GetStringAsync(url, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Info("ZKDateOnline: " + url + " failed: " + e.Message);
        }
        ZKThread.RunOnMainThread(OnReply, new Reply(requestId, body), 0f);
    }

    private readonly record struct Reply(int RequestId, string? Body);

    private void OnReply(Reply reply)
    {
        if (reply.RequestId != _requestId || !_isWaitingServerDate) return;

        double serverMs = ReadServerTimestamp(reply.Body);
        if (serverMs > 0)
        {
            _isWaitingServerDate = false;
            _isUpdated = true;
            _updatedServerDate = serverMs / 1000.0;
            _updatedServerClockLocal = ZKDate.Timestamp;
            _updatedServerClock = ZKDateBoot.Timestamp;
            _urlQueue.Clear();
            _successListeners?.Run(_updatedServerDate);
            return;
        }

        if (_urlQueue.Count > 0) _urlQueue.RemoveAt(0);
        CheckRequesting();
    }

    /// <summary>The reply's "servertimestamp" in milliseconds, or -1 when the body does not hold one.</summary>
    internal static double ReadServerTimestamp(string? body)
    {
        if (string.IsNullOrEmpty(body)) return -1;
        try
        {
            if (JsonNode.Parse(body) is not JsonObject root) return -1;
            if (!root.TryGetPropertyValue("servertimestamp", out var member) || member is not JsonValue value) return -1;
            if (value.TryGetValue<double>(out var number)) return number;
            if (value.TryGetValue<string>(out var text) &&
                double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number)) return number;
            return -1;
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    private double CurrentServerDate()
    {
        if (!_isUpdated)
        {
            Log.Warning("ZKDateOnline: server date is not updated! return local date!");
            return ZKDate.Timestamp;
        }
        double clock = ZKDateBoot.Timestamp;
        if (clock > 0 && _updatedServerClock > 0) return clock - _updatedServerClock + _updatedServerDate;
        return ZKDate.Timestamp - _updatedServerClockLocal + _updatedServerDate;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        ServerUrls = new[] { kZKDateServerTimeUrl1, kZKDateServerTimeUrl2, kZKDateServerTimeUrl3, kZKDateServerTimeUrl4 };
        RandomValue = static () => Random.Shared.NextDouble();
    }
}
