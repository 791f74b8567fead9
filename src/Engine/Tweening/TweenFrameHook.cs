using System.Runtime.CompilerServices;

namespace Engine.Tweening;

// The frame loop has a slot for the tween tick; filling it when the engine loads means no host can forget it.
internal static class TweenFrameHook
{
#pragma warning disable CA2255 // deliberate: the engine's own frame loop, not user code, is what gets wired
    [ModuleInitializer]
    internal static void Install() => TweenManager.InstallInFrameLoop();
#pragma warning restore CA2255
}
