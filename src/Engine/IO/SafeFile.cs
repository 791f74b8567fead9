using System.Runtime.InteropServices;

namespace Engine.IO;

/// <summary>
/// Crash-safe whole-file writes: a unique temporary file in the target's folder, flushed to disk, then renamed
/// over the target, so a crash leaves either the old file or the new one, never a torn mix. Also the helpers the
/// stores use around it: removing the temporary files a crash left behind, and keeping damaged files aside.
/// </summary>
public static class SafeFile
{
    // Temporary names are "." + target name + "." + 32 hex digits + ".tmp".
    private const int GuidLength = 32;
    private const string TempSuffix = ".tmp";

    // unbuffered: the bytes go out in one write, and no buffer is made for them
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        WriteThrough(path, 0, bytes, static (fs, b) => fs.Write(b));

    /// <summary>
    /// Like <see cref="WriteAllBytes"/>, but the content is streamed by <paramref name="write"/>, so a large file
    /// never has to sit in memory as one array. Whatever <paramref name="write"/> throws is passed on and the
    /// target is left as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        WriteThrough(path, 64 * 1024, write, static (fs, w) => w(fs));
    }

    private delegate void Filler<TState>(FileStream fs, TState state) where TState : allows ref struct;

    // The one recipe: a fresh temporary beside the target, flushed to the disk, renamed over the target, and
    // the folder synced so the rename itself survives a power cut. The state may be a span of the caller's.
    private static void WriteThrough<TState>(string path, int bufferSize, TState state, Filler<TState> fill) where TState : allows ref struct
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        var tmp = TemporaryNameFor(full, dir);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize, FileOptions.None))
            {
                fill(fs, state);
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncDirectory(dir);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    private static string TemporaryNameFor(string full, string dir) =>
        Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + TempSuffix);

    /// <summary>True when <paramref name="fileName"/> is a temporary name this class makes for <paramref name="targetName"/>.</summary>
    public static bool IsTemporaryNameOf(string fileName, string targetName)
    {
        int head = 1 + targetName.Length + 1;
        if (fileName.Length != head + GuidLength + TempSuffix.Length) return false;
        if (fileName[0] != '.' || fileName[head - 1] != '.') return false;
        if (!fileName.AsSpan(1, targetName.Length).SequenceEqual(targetName)) return false;
        if (!fileName.AsSpan(head + GuidLength).SequenceEqual(TempSuffix)) return false;
        foreach (char c in fileName.AsSpan(head, GuidLength))
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes of <paramref name="path"/> left behind (only names
    /// this class makes for that one target). Call it when the owner of the file opens it, before it writes.
    /// Returns how many were removed; never throws.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        int removed = 0;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            var name = Path.GetFileName(full);
            if (dir == null || name.Length == 0 || !Directory.Exists(dir)) return 0;
            foreach (var candidate in Directory.EnumerateFiles(dir, "." + name + ".*" + TempSuffix))
            {
                if (!IsTemporaryNameOf(Path.GetFileName(candidate), name)) continue;
                if (TryDelete(candidate)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("SafeFile: could not look for stale temporary files of '" + path + "': " + e.Message);
        }
        return removed;
    }

    /// <summary>
    /// Keeps a damaged file for inspection under <paramref name="path"/> + <paramref name="suffix"/>, or, when
    /// that name is taken by an earlier copy, under the first free name with ".1", ".2", ... appended, so no
    /// earlier copy is ever overwritten. Moves the file when <paramref name="move"/> is set (falling back to a
    /// copy when the move fails), else copies it. Returns the name kept, or null when nothing could be kept.
    /// </summary>
    public static string? KeepAside(string path, string suffix, bool move, out string? error)
    {
        string? moveError = null;
        var kept = AtFirstFreeName(path, suffix, target =>
        {
            if (move)
            {
                try { File.Move(path, target, overwrite: false); return true; }
                catch (IOException) when (File.Exists(target)) { return false; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { moveError = e.Message; }
            }
            File.Copy(path, target, overwrite: false);
            return true;
        }, out error);
        // a move that failed before the copy succeeded is still worth telling
        if (kept != null) error = moveError;
        return kept;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> (a part of a damaged file) under the first free name that
    /// <see cref="KeepAside"/> would choose, never over an earlier copy. Returns the name, or null.
    /// </summary>
    public static string? WriteAside(string path, string suffix, byte[] bytes, out string? error) =>
        AtFirstFreeName(path, suffix, target =>
        {
            using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(true);
            return true;
        }, out error);

    // Tries path + suffix, then with ".1", ".2", ... appended, skipping names that are taken; place() puts the
    // file there and answers false when it found the name taken after all. The name used, or null with an error.
    private static string? AtFirstFreeName(string path, string suffix, Func<string, bool> place, out string? error)
    {
        error = null;
        for (int n = 0; n < 1000; n++)
        {
            var target = path + suffix + (n == 0 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (place(target)) return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone took the name meanwhile: try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
                return null;
            }
        }
        error = "no free name for a copy";
        return null;
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return false;
    }

    // The rename itself is only durable once the folder entry is on disk.
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(dir, 0);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
