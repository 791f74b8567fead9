namespace Zandrik3D;

/// <summary>The framework's one shared HTTP client.</summary>
public static class ZKHttpRequest
{
    private static readonly Lazy<HttpClient> Client = new(static () => new HttpClient(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Made on first use and shared for the life of the process (one connection pool).</summary>
    public static HttpClient HttpClient => Client.Value;
}
