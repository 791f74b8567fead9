namespace Engine;

/// <summary>Process-level facilities the game asks of its engine: version, quitting, paths, device facts.</summary>
public static class Application
{
    private static readonly WorldLocal<string> VersionW = new(() => "1.0.0");
    /// <summary>The application's version text.</summary>
    public static string Version { get => VersionW.Value; set => VersionW.Value = value; }
    private static readonly WorldLocal<string> PersistentDataPathW = new(() => Path.Combine(Path.GetTempPath(), "blockpuzzle"));
    /// <summary>Folder where everything stored lives (prefs, records, logs).</summary>
    public static string PersistentDataPath { get => PersistentDataPathW.Value; set => PersistentDataPathW.Value = value; }
    private static readonly WorldLocal<string> ContentPathW = new(() => AppContext.BaseDirectory);
    /// <summary>Folder of the files shipped with the app.</summary>
    public static string ContentPath { get => ContentPathW.Value; set => ContentPathW.Value = value; }
    public static bool IsPlaying => Runtime.IsRunning;

    public static void Quit() => Runtime.Current?.Quit();

    private static readonly WorldLocal<Action<string>> OpenUrlHandlerW = new(() => url => Log.Warning($"no URL opener for '{url}'"));
    /// <summary>Opens an address with the platform's opener (set by the app; logs when there is none).</summary>
    public static Action<string> OpenUrlHandler { get => OpenUrlHandlerW.Value; set => OpenUrlHandlerW.Value = value; }
    public static void OpenURL(string url) => OpenUrlHandler(url);
}

/// <summary>Facts about the machine, as a phone engine would report them.</summary>
public static class DeviceInfo
{
    private static readonly WorldLocal<int> SystemMemoryMBW = new(() => ReadSystemMemoryMB());
    public static int SystemMemoryMB { get => SystemMemoryMBW.Value; set => SystemMemoryMBW.Value = value; }
    private static readonly WorldLocal<int> GraphicsMemoryMBW = new(() => AssumedGraphicsMemoryMB);
    /// <summary>Graphics memory in MB as the driver reports it; <see cref="AssumedGraphicsMemoryMB"/> until a
    /// window backend has read it, or where the driver does not tell.</summary>
    public static int GraphicsMemoryMB { get => GraphicsMemoryMBW.Value; set => GraphicsMemoryMBW.Value = value; }
    public const int AssumedGraphicsMemoryMB = 1024;
    private static readonly WorldLocal<string> GraphicsMemorySourceW = new(() => "assumed");
    /// <summary>Where <see cref="GraphicsMemoryMB"/> comes from (the driver's extension, or "assumed").</summary>
    public static string GraphicsMemorySource { get => GraphicsMemorySourceW.Value; set => GraphicsMemorySourceW.Value = value; }
    private static readonly WorldLocal<int> ProcessorCountW = new(() => Environment.ProcessorCount);
    public static int ProcessorCount { get => ProcessorCountW.Value; set => ProcessorCountW.Value = value; }
    private static readonly WorldLocal<string> GraphicsDeviceNameW = new(() => "unknown");
    public static string GraphicsDeviceName { get => GraphicsDeviceNameW.Value; set => GraphicsDeviceNameW.Value = value; }
    private static readonly WorldLocal<string> GraphicsDeviceVersionW = new(() => "unknown");
    public static string GraphicsDeviceVersion { get => GraphicsDeviceVersionW.Value; set => GraphicsDeviceVersionW.Value = value; }
    private static readonly WorldLocal<bool> GraphicsMultiThreadedW = new();
    public static bool GraphicsMultiThreaded { get => GraphicsMultiThreadedW.Value; set => GraphicsMultiThreadedW.Value = value; }
    private static readonly WorldLocal<bool> SupportsInstancingW = new();
    public static bool SupportsInstancing { get => SupportsInstancingW.Value; set => SupportsInstancingW.Value = value; }
    private static readonly WorldLocal<string> OperatingSystemW = new(() => System.Runtime.InteropServices.RuntimeInformation.OSDescription);
    public static string OperatingSystem { get => OperatingSystemW.Value; set => OperatingSystemW.Value = value; }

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
