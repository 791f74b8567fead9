using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace App;

/// <summary>
/// Keeps standard output for what a command asks for (dumps): every log line goes to standard error, and on
/// Unix descriptor 1 itself is pointed at standard error, so a native library's own prints (raylib's trace
/// lines) cannot slip into the stream another program is reading.
/// </summary>
internal static partial class StandardStreams
{
    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int oldFd, int newFd);

    /// <summary>
    /// The real standard output as a private stream; from now on anything else written to descriptor 1 lands
    /// on standard error. Call before anything touches <see cref="Console.Out"/>.
    /// </summary>
    public static Stream ReserveStandardOutput()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                int saved = Dup(1);
                if (saved >= 0)
                {
                    if (Dup2(2, 1) >= 0)
                        return new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write, bufferSize: 0);
                    new SafeFileHandle(saved, ownsHandle: true).Dispose();
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or ArgumentException)
            {
                // fall back to the ordinary stream: dumps still work, native prints are not redirected
            }
        }
        return Console.OpenStandardOutput();
    }
}
