namespace Zandrik3D;

/// <summary>The framework's one shared HTTP client.</summary>
public static class ZKHttpRequest
{
    // No client-wide time-out: it could only be set before the first request and would then cap every later
    // caller; each request carries its own cancellation instead.
    private static readonly Lazy<HttpClient> Client = new(
        static () => new HttpClient { Timeout = Timeout.InfiniteTimeSpan }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Made on first use and shared for the life of the process (one connection pool). Requests must carry their own time-out.</summary>
    public static HttpClient HttpClient => Client.Value;
}
