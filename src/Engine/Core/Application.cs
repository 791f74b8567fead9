namespace Engine;

/// <summary>Process-level facilities the game asks of its engine: version, quitting, paths, device facts.</summary>
public static class Application
{
    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0.0";
    /// <summary>Folder where everything stored lives (prefs, records, logs).</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "blockpuzzle");
    /// <summary>Folder of the files shipped with the app.</summary>
    public static string ContentPath { get; set; } = AppContext.BaseDirectory;
    public static bool IsPlaying => Runtime.IsRunning;

    public static void Quit() => Runtime.Current?.Quit();

    /// <summary>Opens an address with the platform's opener (set by the app; logs when there is none).</summary>
    public static Action<string> OpenUrlHandler { get; set; } = url => Log.Warning($"no URL opener for '{url}'");
    public static void OpenURL(string url) => OpenUrlHandler(url);
}

/// <summary>Facts about the machine, as a phone engine would report them.</summary>
public static class DeviceInfo
{
    public static int SystemMemoryMB { get; set; } = ReadSystemMemoryMB();
    /// <summary>Graphics memory in MB as the driver reports it; <see cref="AssumedGraphicsMemoryMB"/> until a
    /// window backend has read it, or where the driver does not tell.</summary>
    public static int GraphicsMemoryMB { get; set; } = AssumedGraphicsMemoryMB;
    public const int AssumedGraphicsMemoryMB = 1024;
    /// <summary>Where <see cref="GraphicsMemoryMB"/> comes from (the driver's extension, or "assumed").</summary>
    public static string GraphicsMemorySource { get; set; } = "assumed";
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public static string GraphicsDeviceName { get; set; } = "unknown";
    public static string GraphicsDeviceVersion { get; set; } = "unknown";
    public static bool GraphicsMultiThreaded { get; set; }
    public static bool SupportsInstancing { get; set; }
    public static string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>The safe area in canvas units; on the desktop it is the whole canvas.</summary>
    public static RectF SafeArea
    {
        get
        {
            var s = SceneManager.CanvasSize;
            return new RectF(-s.X / 2, -s.Y / 2, s.X, s.Y);
        }
    }

    private static int ReadSystemMemoryMB()
    {
        try
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
        }
        catch (Exception) { return 4096; }
    }
}
