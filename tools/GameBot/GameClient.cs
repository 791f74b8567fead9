/*
 * Runs the game as a child process and talks to it over its standard streams. Send writes one
 * script line, and Dump sends a request and blocks for the one line that answers it. The error
 * stream is collected in the background to give failures some context. Quit should come before
 * Dispose, which kills a game that is still running.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace GameBot;

/// <summary>
/// Drives the game through its automation: the script is fed line by line on standard input and every
/// <c>dump -</c> comes back as one line of JSON on standard output.
/// </summary>
public sealed class GameClient : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled from a background thread, so both the handler and the Stderr property lock it.
    /// </summary>
    private readonly System.Text.StringBuilder _stderr = new();
    private readonly TimeSpan _timeout;

    public GameClient(string appDll, IEnumerable<string> extraArgs, TimeSpan timeout)
    {
        _timeout = timeout;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(appDll);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--script");
        psi.ArgumentList.Add("-");
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        // Reading errors continuously keeps the game from blocking on a full pipe while this side
        // waits for a dump.
        _process.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (_stderr) _stderr.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
    }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    private static readonly bool Trace = Environment.GetEnvironmentVariable("GAMEBOT_TRACE") == "1";

    public void Send(string line)
    {
        if (Trace) Console.Error.WriteLine("> " + line);
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Asks for a dump and waits for it.</summary>
    public JsonObject Dump()
    {
        Send("dump -");
        // The next output line is taken as the dump, so the game must print nothing else there.
        // After a timeout this read is still pending, and no further dump can be asked for.
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(_timeout))
            throw new TimeoutException($"no dump within {_timeout.TotalSeconds} s; game log:\n{Tail(Stderr)}");
        var line = read.Result ?? throw new InvalidOperationException($"the game ended before the dump; game log:\n{Tail(Stderr)}");
        return JsonNode.Parse(line) as JsonObject ?? throw new InvalidOperationException("a dump is not a JSON object: " + line);
    }

    /// <summary>Ends the script and waits for the game to quit; returns its exit code.</summary>
    public int Quit()
    {
        try
        {
            Send("quit");
            _process.StandardInput.Close();
        }
        catch (IOException) { }
        if (!_process.WaitForExit((int)_timeout.TotalMilliseconds))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit");
        }
        // The overload with a timeout can return before the error handler has seen all its data;
        // this one waits for the rest, so Stderr is complete when Session logs it.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private static string Tail(string s) => s.Length <= 4000 ? s : s[^4000..];

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
