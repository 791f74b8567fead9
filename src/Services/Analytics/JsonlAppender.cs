using System.Text;
using System.Threading.Channels;
using Engine;

namespace Services.Analytics;

/// <summary>
/// Appends lines to a file from a background writer, so a caller never waits for the disk. Each line is
/// flushed to the device before the next is taken, so a crash loses at most the line being written.
/// </summary>
internal sealed class JsonlAppender : IDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private int _pending;

    public string Path { get; }

    public JsonlAppender(string path)
    {
        Path = path;
        _writer = Task.Run(WriteLoop);
    }

    public void Append(string line)
    {
        Interlocked.Increment(ref _pending);
        if (!_lines.Writer.TryWrite(line)) Interlocked.Decrement(ref _pending);
    }

    /// <summary>Waits until every appended line is on disk (tests, quitting); false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private async Task WriteLoop()
    {
        var reader = _lines.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var line))
            {
                try
                {
                    var dir = System.IO.Path.GetDirectoryName(Path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    using var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                    var bytes = Encoding.UTF8.GetBytes(line + "\n");
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("analytics: cannot append to '" + Path + "': " + e.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
        }
    }

    public void Dispose()
    {
        WaitIdle(TimeSpan.FromSeconds(2));
        _lines.Writer.TryComplete();
    }
}
