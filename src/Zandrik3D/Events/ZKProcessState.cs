using System.Runtime.CompilerServices;
using Engine;

namespace Zandrik3D;

/// <summary>
/// Registers the library's process-wide state with the engine's one reset, so a test that resets starts with
/// no dispatcher, no event listeners and no server time left by another.
/// </summary>
internal static class ZKProcessState
{
#pragma warning disable CA2255 // deliberate: the resets must be known before any reset could need them
    [ModuleInitializer]
    internal static void Register()
    {
        ProcessReset.Register(ZKThread.ResetStatics, ResetScope.FrameLoop);
        ProcessReset.Register(ZKThreadReal.ResetForTests);
        ProcessReset.Register(ZKEventCenter.ResetInstance);
        ProcessReset.Register(ZKDateOnline.ResetForTests);
        ProcessReset.Register(ZKFileHelper.ResetForTests);
        ProcessReset.Register(ZKHapticFeedback.ResetForTests);
        ProcessReset.Register(ResetPlatformServices);
    }
#pragma warning restore CA2255

    private static void ResetPlatformServices()
    {
        ZKPlatformServices.OpenUrl = null!;
        ZKPlatformServices.AppVersion = null!;
    }
}
