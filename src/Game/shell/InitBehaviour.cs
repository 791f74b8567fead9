using Engine;
using Game.Data;
using Game.Progression;
using Game.Shell;

namespace Game.Ads;

/// <summary>
/// The game scene's start-up component, the first of the scene to run: the configuration tables, the stores,
/// the music and sound players, a line about the machine, and the new-day hook that resets the day's counters.
/// Its advertising start is in the other half of the class.
/// </summary>
public partial class InitBehaviour
{
    private static readonly WorldLocal<InitBehaviour?> InstanceW = new();
    private static ref InitBehaviour? _instance => ref InstanceW.Ref;

    /// <summary>The object carrying the music player; activated here.</summary>
    public Node? musicGo;
    /// <summary>The object carrying the sound player; activated here.</summary>
    public Node? soundGo;

    private readonly Action _onNewDay = OnNewDay;

    /// <summary>The living component, or null.</summary>
    public static InitBehaviour? Instance => _instance is { IsDestroyed: false } i ? i : null;

    protected override void Awake()
    {
        Log.Info("我是第一个！！！");
        _instance = this;
        GradeConf.Load();
        HonorConf.Load();
        ReviveConf.Load();
        SettleConf.Load();
        LocalDB.instance();
        musicGo?.SetActive(true);
        soundGo?.SetActive(true);
        Log.Info($"device: memory {DeviceInfo.SystemMemoryMB} MB, graphics memory {DeviceInfo.GraphicsMemoryMB} MB ({DeviceInfo.GraphicsMemorySource}), " +
                 $"multi-threaded graphics {DeviceInfo.GraphicsMultiThreaded}, processors {DeviceInfo.ProcessorCount}, " +
                 $"graphics {DeviceInfo.GraphicsDeviceName} {DeviceInfo.GraphicsDeviceVersion}, instancing {DeviceInfo.SupportsInstancing}, low end {Device.ISLow()}");
    }

    partial void OnEnableStartup()
    {
        DontDestoryObject.Init();
        DelayTimer.AddNewDayListener(_onNewDay);
    }

    partial void OnDestroyStartup()
    {
        DelayTimer.DeleteNewDayListener(_onNewDay);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static void OnNewDay() => DataManager.CheckNewDay();
}
