using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Ends the process with one clear line, instead of a crash, when the display fails under the window. raylib
/// goes on after GLFW could not start (the display vanished between the check and the window) straight into a
/// GL context that does not exist; and Xlib ends the process on its own when the X connection breaks later.
/// Both are caught here: raylib's own trace lines pass through <see cref="Log"/> (so the log file has them), and
/// a fatal one while the window opens, or a broken X connection at any time, ends the run with exit code 1.
/// </summary>
internal static unsafe class WindowGuard
{
    /// <summary>Exit code of a run whose window could not open or whose display went away.</summary>
    public const int ExitCode = 1;

    // raylib's warnings after which it would use a GL context that was never made.
    private static readonly string[] FatalWhileOpening = ["GLFW: Failed to initialize", "GLAD: Cannot load OpenGL"];

    private static bool _installed;

    /// <summary>Set around raylib's window creation.</summary>
    public static volatile bool Opening;

    public static bool HasWindowHandle() => RL.GetWindowHandle() != null;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) InstallXioHandler();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)); }
        catch (Exception) { message = new string(text); }
        if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
        else if (level >= (int)TraceLogLevel.Warning) Log.Warning("raylib: " + message);
        else Log.Info("raylib: " + message);
        if (!Opening) return;
        foreach (var fatal in FatalWhileOpening)
            if (message.StartsWith(fatal, StringComparison.Ordinal))
                End($"error: cannot open a window (the display did not answer: {message.TrimEnd()}); try --headless");
    }

    private static void InstallXioHandler()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        // libX11 stays loaded: GLFW uses the same library, and the handler must outlive this call.
        if (NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)set)(&OnXioError);
    }

    // Xlib calls this when the connection to the X server breaks; it must not return.
    [UnmanagedCallersOnly]
    private static int OnXioError(IntPtr display)
    {
        End(Opening
            ? "error: cannot open a window (the X display went away during start-up); try --headless"
            : "error: the X display went away; the game ends (progress is saved after every move)");
        return 0;
    }

    // ---- a crash inside the window's creation --------------------------------------------------------------
    // GLFW and the GL driver sometimes fault outright when the display breaks under them in the middle of
    // creating the window. For the length of that native call alone, a fault ends the process with the same
    // line and exit code; the runtime's own handler is put back right after.

    private const int SIGSEGV = 11, SIGBUS = 7;
    private static IntPtr _crashLine;
    private static int _crashLineLength;

    // glibc's struct sigaction on 64-bit Linux: handler, a 1024-bit mask, flags, restorer.
    [StructLayout(LayoutKind.Sequential)]
    private struct SigAction
    {
        public IntPtr Handler;
        public fixed ulong Mask[16];
        public int Flags;
        public IntPtr Restorer;
    }

    [DllImport("libc", EntryPoint = "sigaction")]
    private static extern int Sigaction(int signal, SigAction* action, SigAction* old);

    [DllImport("libc", EntryPoint = "write")]
    private static extern nint Write(int fd, IntPtr buffer, nint count);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    // The thread making the window, and the handlers to give a fault on any other thread back to.
    private static int _creatingThread;
    // In native memory: the signal handler reads them, and nothing there may move.
    private static SigAction* _oldSegv, _oldBus;

    /// <summary>Runs <paramref name="create"/> with a fault inside it turned into the window error and exit 1.</summary>
    public static void Creating(Action create)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            create();
            return;
        }
        if (_crashLine == IntPtr.Zero)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes("error: cannot open a window (the display failed while the window was being made); try --headless\n");
            _crashLine = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, _crashLine, bytes.Length);
            _crashLineLength = bytes.Length;
        }
        _creatingThread = GetTid();
        if (_oldSegv == null)
        {
            _oldSegv = (SigAction*)NativeMemory.AllocZeroed((nuint)sizeof(SigAction));
            _oldBus = (SigAction*)NativeMemory.AllocZeroed((nuint)sizeof(SigAction));
        }
        SigAction mine = default;
        mine.Handler = (IntPtr)(delegate* unmanaged<int, void>)&OnFault;
        bool set = Sigaction(SIGSEGV, &mine, _oldSegv) == 0;
        bool setBus = Sigaction(SIGBUS, &mine, _oldBus) == 0;
        try
        {
            create();
        }
        finally
        {
            if (set) Sigaction(SIGSEGV, _oldSegv, null);
            if (setBus) Sigaction(SIGBUS, _oldBus, null);
        }
    }

    // Only what is safe in a signal handler: one write, then the exit. A fault on another thread (a null
    // reference in managed code, which the runtime turns into an exception) goes back to the runtime's
    // handler: it is put back, and the faulting instruction runs again into it.
    [UnmanagedCallersOnly]
    private static void OnFault(int signal)
    {
        if (GetTid() != _creatingThread)
        {
            Sigaction(signal, signal == SIGBUS ? _oldBus : _oldSegv, null);
            return;
        }
        Write(2, _crashLine, _crashLineLength);
        ExitNow(ExitCode);
    }

    private static void End(string line)
    {
        try
        {
            Log.Error(line);
            Log.Close();
        }
        finally
        {
            Environment.Exit(ExitCode);
        }
    }
}
