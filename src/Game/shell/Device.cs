using Engine;

namespace Game.Shell;

/// <summary>Questions about the machine the game runs on.</summary>
public static class Device
{
    public const int LOW_SYSTEM_MEMORY_MB = 1000;
    public const int LOW_GRAPHICS_MEMORY_MB = 500;

    private static readonly WorldLocal<bool?> ForceLowW = new();
    /// <summary>Set from the settings to force the answer of <see cref="ISLow"/> (tests, slow machines); null asks the machine.</summary>
    public static bool? ForceLow { get => ForceLowW.Value; set => ForceLowW.Value = value; }


    /// <summary>True on a machine with less than 1000 MB of memory or less than 500 MB of graphics memory.</summary>
    public static bool ISLow() =>
        ForceLow ?? (DeviceInfo.SystemMemoryMB < LOW_SYSTEM_MEMORY_MB || DeviceInfo.GraphicsMemoryMB < LOW_GRAPHICS_MEMORY_MB);

    /// <summary>Compressed ASTC textures of every block size; no desktop backend here offers them.</summary>
    public static bool ISSupportASTC() => false;
}
