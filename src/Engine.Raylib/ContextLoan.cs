using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The window's GL context lent to another thread for a while, through GLX (X11): the thread that made the window
/// lets go of it, the borrower makes it current, works, and lets go; then the owner takes it back. Where GLX is
/// not what holds the context (Windows, macOS, a Wayland session), nothing is lent and the caller does the work
/// on its own thread.
/// </summary>
internal sealed unsafe class ContextLoan
{
    private static bool _resolved;
    private static delegate* unmanaged<IntPtr> _currentContext;
    private static delegate* unmanaged<nuint> _currentDrawable;
    private static delegate* unmanaged<IntPtr> _currentDisplay;
    private static delegate* unmanaged<IntPtr, nuint, IntPtr, int> _makeCurrent;

    private readonly IntPtr _display, _context;
    private readonly nuint _drawable;

    private ContextLoan(IntPtr display, nuint drawable, IntPtr context)
    {
        _display = display;
        _drawable = drawable;
        _context = context;
    }

    /// <summary>
    /// Lets go of the context current on this thread, for <see cref="Borrow"/> on another; null (the context
    /// still current here) when it cannot be lent.
    /// </summary>
    public static ContextLoan? Lend()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        Resolve();
        if (_makeCurrent == null || _currentContext == null || _currentDrawable == null || _currentDisplay == null) return null;
        IntPtr context = _currentContext();
        nuint drawable = _currentDrawable();
        IntPtr display = _currentDisplay();
        if (context == IntPtr.Zero || drawable == 0 || display == IntPtr.Zero) return null;
        if (_makeCurrent(display, 0, IntPtr.Zero) == 0) return null;
        return new ContextLoan(display, drawable, context);
    }

    /// <summary>Makes the lent context current on the calling thread; false when the driver refuses.</summary>
    public bool Borrow() => _makeCurrent(_display, _drawable, _context) != 0;

    /// <summary>Lets go of the context on the borrowing thread (the driver sends what was queued).</summary>
    public void Return() => _makeCurrent(_display, 0, IntPtr.Zero);

    /// <summary>Makes the context current on the lending thread again, as it was before the loan.</summary>
    public bool TakeBack() => _makeCurrent(_display, _drawable, _context) != 0;

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        // the library GLFW's GLX context lives in; raylib opens it when the window is made
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) return;
        _currentContext = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentContext");
        _currentDrawable = (delegate* unmanaged<nuint>)Export(gl, "glXGetCurrentDrawable");
        _currentDisplay = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentDisplay");
        _makeCurrent = (delegate* unmanaged<IntPtr, nuint, IntPtr, int>)Export(gl, "glXMakeCurrent");
    }

    private static void* Export(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? (void*)f : null;
}
