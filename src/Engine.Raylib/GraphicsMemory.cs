using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Reads how much graphics memory the driver says the machine has, through whichever of the vendors' query
/// extensions the current GL context offers: NVIDIA's dedicated video memory, Mesa's renderer query (GLX) or
/// AMD's free texture memory. Needs the window's context current on the calling thread.
/// </summary>
internal static unsafe class GraphicsMemory
{
    private const uint GlExtensions = 0x1F03;
    private const uint GlNumExtensions = 0x821D;
    private const uint GlDedicatedVidmemNvx = 0x9047;   // KB
    private const uint GlTextureFreeMemoryAti = 0x87FC; // four values in KB, the first the free total
    private const int GlxRendererVideoMemoryMesa = 0x8187; // MB

    /// <summary>The graphics memory in MB and the extension that told it, or null when none does.</summary>
    public static (int MB, string Source)? Read()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            var getIntegerv = (delegate* unmanaged<uint, int*, void>)Slot(lib, "glad_glGetIntegerv");
            var getError = (delegate* unmanaged<uint>)Slot(lib, "glad_glGetError");
            if (getIntegerv == null || getError == null) return null;
            var extensions = Extensions(lib, getIntegerv);
            // NVIDIA's figure is the card's own memory; Mesa's is what its driver counts as video memory (for a
            // software renderer, the memory it may use); AMD's is only what is free now, a lower bound.
            if (extensions.Contains("GL_NVX_gpu_memory_info") && Integer(getIntegerv, getError, GlDedicatedVidmemNvx) is int nvKb && nvKb > 0)
                return (nvKb / 1024, "GL_NVX_gpu_memory_info");
            if (MesaVideoMemoryMB() is int mesaMb && mesaMb > 0)
                return (mesaMb, "GLX_MESA_query_renderer");
            if (extensions.Contains("GL_ATI_meminfo") && Integer(getIntegerv, getError, GlTextureFreeMemoryAti) is int atiKb && atiKb > 0)
                return (atiKb / 1024, "GL_ATI_meminfo");
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static IntPtr Slot(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;

    private static HashSet<string> Extensions(IntPtr lib, delegate* unmanaged<uint, int*, void> getIntegerv)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        var getStringi = (delegate* unmanaged<uint, uint, byte*>)Slot(lib, "glad_glGetStringi");
        if (getStringi != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            int n = 0;
            getIntegerv(GlNumExtensions, &n);
            for (uint i = 0; i < (uint)Math.Clamp(n, 0, 4096); i++)
                if (Marshal.PtrToStringUTF8((IntPtr)getStringi(GlExtensions, i)) is { Length: > 0 } e) set.Add(e);
            return set;
        }
        // an older context lists them in one string
        var getString = (delegate* unmanaged<uint, byte*>)Slot(lib, "glad_glGetString");
        if (getString != null && Marshal.PtrToStringUTF8((IntPtr)getString(GlExtensions)) is { } all)
            foreach (var e in all.Split(' ', StringSplitOptions.RemoveEmptyEntries)) set.Add(e);
        return set;
    }

    // The first value of a query, or null when the driver refuses the name (it then leaves the values alone).
    private static int? Integer(delegate* unmanaged<uint, int*, void> getIntegerv, delegate* unmanaged<uint> getError, uint name)
    {
        for (int i = 0; i < 16 && getError() != 0; i++) { } // errors left by earlier calls
        int* values = stackalloc int[4];
        for (int i = 0; i < 4; i++) values[i] = -1;
        getIntegerv(name, values);
        if (getError() != 0 || values[0] < 0) return null;
        return values[0];
    }

    // GLX only (X11 on Linux and the BSDs); under Wayland or elsewhere the library or the extension is absent.
    private static int? MesaVideoMemoryMB()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var currentDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)) return null;
        var display = ((delegate* unmanaged<IntPtr>)currentDisplay)();
        if (display == IntPtr.Zero) return null;
        var list = Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged<IntPtr, int, byte*>)queryExtensions)(display, DefaultScreen(display)));
        if (list == null || !list.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        fixed (byte* name = "glXQueryCurrentRendererIntegerMESA\0"u8)
        {
            var query = (delegate* unmanaged<int, uint*, int>)((delegate* unmanaged<byte*, IntPtr>)getProc)(name);
            if (query == null) return null;
            uint mb = 0;
            return query(GlxRendererVideoMemoryMesa, &mb) != 0 ? (int)Math.Min(mb, int.MaxValue) : null;
        }
    }

    // The screen of the current context's drawable is what GLX reports extensions for; screen 0 when unknown.
    private static int DefaultScreen(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var f)) return 0;
        return ((delegate* unmanaged<IntPtr, int>)f)(display);
    }
}
