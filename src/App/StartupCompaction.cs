using System.Runtime;
using Engine;

namespace App;

/// <summary>
/// Start-up leaves the heap much larger than what stays alive (the content's buffers, the first-call compiling,
/// the view builders). One compacting collection shortly after the first frame hands that memory back to the
/// system, so the game runs in the memory it needs rather than the memory it took to start.
/// </summary>
internal static class StartupCompaction
{
    public static void After(Runtime rt, int frames)
    {
        long due = Time.FrameCount + frames;
        Action? check = null;
        check = () =>
        {
            if (Time.FrameCount < due) return;
            rt.FrameEnded -= check;
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // the native side of the start-up's scratch memory goes back too, and what later compiling frees after it
            NativeHeapTrim.StartPeriodic();
        };
        rt.FrameEnded += check;
    }
}
