using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// libasound prints its own error lines to standard error when it finds no card, before raylib learns that
/// audio failed. Its error handler is swapped for one that drops the message while the device opens.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static IntPtr _library;
    private static delegate* unmanaged<IntPtr, int> _setHandler;

    /// <summary>Installs the silent handler; false where there is no libasound (nothing to silence).</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (_setHandler == null)
            {
                if (!NativeLibrary.TryLoad("libasound.so.2", out _library)) return false;
                if (!NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var set)) return false;
                _setHandler = (delegate* unmanaged<IntPtr, int>)set;
            }
            delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> drop = &Drop;
            _setHandler((IntPtr)drop);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Puts libasound's own handler back (a device exists, so its messages mean something).</summary>
    public static void Restore()
    {
        if (_setHandler != null) _setHandler(IntPtr.Zero);
    }

    // The C handler is variadic; the trailing arguments are never read, which every Linux calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(byte* file, int line, byte* function, int err, byte* fmt) { }
}
