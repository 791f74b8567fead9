using System.Globalization;
using System.Text;
using System.Text.Json;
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

    private static readonly WorldLocal<ZKDateOnline?> InstanceW = new();
    private static ref ZKDateOnline? _instance => ref InstanceW.Ref;

    /// <summary>Replies longer than this are refused (a time reply is a few dozen bytes).</summary>
    public const int MaxReplyBytes = 64 * 1024;

    // The last millisecond DateTimeOffset can hold; later "times" are nonsense that would break date maths.
    private static readonly double MaxServerMs = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    // A cancellation timer cannot be longer than int.MaxValue milliseconds.
    private const double MaxTimeoutSeconds = int.MaxValue / 1000.0;

    // A member given twice is ambiguous: such a reply is refused rather than guessed.
    private static readonly JsonDocumentOptions ReplyOptions = new() { AllowDuplicateProperties = false };

    private static readonly WorldLocal<string[]> ServerUrlsW =
    /// <summary>The four time servers, in the order of the address settings (first and fourth: one host by HTTP and HTTPS).</summary>
        new(() => [kZKDateServerTimeUrl1, kZKDateServerTimeUrl2, kZKDateServerTimeUrl3, kZKDateServerTimeUrl4]);
    public static string[] ServerUrls { get => ServerUrlsW.Value; set => ServerUrlsW.Value = value; }

    private static readonly WorldLocal<Func<double>> RandomValueW = new(() => static () => Random.Shared.NextDouble());
    /// <summary>Uniform in [0, 1]; decides whether the first or the second server is asked first.</summary>
    internal static Func<double> RandomValue { get => RandomValueW.Value; set => RandomValueW.Value = value; }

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

    /// <summary>
    /// Starts a query unless one is running; each server asked gets <paramref name="timeoutInterval"/> seconds.
    /// A time-out of 0 or less (or not finite) keeps the previous one.
    /// </summary>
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
        if (timeoutInterval > 0f && float.IsFinite(timeoutInterval)) _timeoutInterval = timeoutInterval;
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
        // The time-out goes with each request (the shared client has none of its own), so every query's applies.
        var timeout = TimeSpan.FromSeconds(Math.Min(_timeoutInterval, MaxTimeoutSeconds));
        int requestId = ++_requestId;
        _ = FetchAsync(ZKHttpRequest.HttpClient, url, timeout, requestId);
    }

    private async Task FetchAsync(HttpClient client, string url, TimeSpan timeout, int requestId)
    {
        string? body = null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            body = await ReadCappedAsync(client, url, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Info("ZKDateOnline: " + url + " failed: " + e.Message);
        }
        ZKThread.RunOnMainThread(OnReply, new Reply(requestId, body), 0f);
    }

    // A time reply is a few dozen bytes; a server that sends more (or an endless body) is not one.
    private static async Task<string?> ReadCappedAsync(HttpClient client, string url, CancellationToken token)
    {
        using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxReplyBytes)
            throw new InvalidDataException("reply of " + response.Content.Headers.ContentLength + " bytes is larger than " + MaxReplyBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxReplyBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        if (length > MaxReplyBytes) throw new InvalidDataException("reply is larger than " + MaxReplyBytes + " bytes");
        return new UTF8Encoding(false, false).GetString(buffer, 0, length);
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

    /// <summary>
    /// The reply's "servertimestamp" in milliseconds, or -1 when the body does not hold a usable one: not a JSON
    /// object, the member missing or given twice, not a number (or numeric text), not finite, or beyond the
    /// latest time the date types can hold. Never throws, whatever the body.
    /// </summary>
    internal static double ReadServerTimestamp(string? body)
    {
        if (string.IsNullOrEmpty(body)) return -1;
        try
        {
            using var doc = JsonDocument.Parse(body, ReplyOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("servertimestamp", out var member)) return -1;
            double number;
            if (member.ValueKind == JsonValueKind.Number)
            {
                if (!member.TryGetDouble(out number)) return -1;
            }
            else if (member.ValueKind != JsonValueKind.String ||
                     !double.TryParse(member.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number))
            {
                return -1;
            }
            return double.IsFinite(number) && number > 0 && number <= MaxServerMs ? number : -1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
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
