using System.Runtime.InteropServices;

namespace App.Tests;

public sealed class NativeHeapTrimTests
{
    private static long RssBytes() => long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1]) * Environment.SystemPageSize;

    // Small blocks freed below one still held stay resident in the C library's pool: only a trim hands them back.
    [Fact]
    public unsafe void A_trim_hands_back_the_pages_of_native_memory_freed_under_a_block_still_held()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && NativeHeapTrim.Available, "needs glibc");
        const int blocks = 24 * 1024, size = 1024; // 24 MiB in blocks far below the size glibc maps on its own
        long dropped = 0;
        bool trimmed = false;
        var t = new Thread(() =>
        {
            var held = new IntPtr[blocks];
            for (int i = 0; i < blocks; i++)
            {
                held[i] = (IntPtr)NativeMemory.Alloc(size);
                new Span<byte>((void*)held[i], size).Fill(1);
            }
            for (int i = 0; i < blocks - 1; i++) NativeMemory.Free((void*)held[i]);
            long before = RssBytes();
            trimmed = NativeHeapTrim.Now();
            dropped = before - RssBytes();
            NativeMemory.Free((void*)held[blocks - 1]);
        });
        t.Start();
        t.Join();
        Assert.True(trimmed);
        Assert.True(dropped > 12L << 20, $"RSS fell by {dropped >> 10} KiB");
    }
}
