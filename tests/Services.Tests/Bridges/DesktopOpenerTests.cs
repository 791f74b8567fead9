/*
 * Checks which addresses may be handed to the system's opener program and how that program is
 * started. Starter is static and is replaced by a recorder, so no process runs and the tests can
 * inspect the exact ProcessStartInfo; Dispose removes the recorder. Two tables test IsAllowed
 * alone, and the other tests call Open and look at its result, the log and the recorded starts.
 */
using System.Diagnostics;
using Engine;
using Services.Bridges;

namespace Services.Tests.Bridges;

public sealed class DesktopOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> _started = new();

    public DesktopOpenerTests() => DesktopOpener.Starter = _started.Add;

    public void Dispose() => DesktopOpener.Starter = null!;

    /// <summary>
    /// The scheme is matched without regard to case, and a blank inside the path is accepted. An
    /// escaped line feed, %0A, passes here, while a raw one is refused in the table below.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.x")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://EXAMPLE.COM/a b")]
    [InlineData("mailto:help@example.com?subject=Hi%20there&body=x%0Ay")]
    public void Web_and_mail_addresses_are_allowed(string url)
    {
        Assert.True(DesktopOpener.IsAllowed(url));
    }

    /// <summary>
    /// The rows cover a missing address, other schemes, local and network paths, and text starting
    /// with a dash, which an opener could take for an option. The rest are incomplete or malformed:
    /// no slashes after http:, no host, no recipient, a leading blank and a raw line feed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\notepad.exe")]
    [InlineData("\\\\server\\share")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page.html")]
    [InlineData("-a Calculator")]
    [InlineData("--help")]
    [InlineData("ftp://example.com")]
    [InlineData("http:example.com")]
    [InlineData("https://")]
    [InlineData("mailto:")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\nrm -rf")]
    public void Other_addresses_are_refused(string? url)
    {
        Assert.False(DesktopOpener.IsAllowed(url));
    }

    [Fact]
    public void Every_address_asked_for_is_logged_whole_and_without_launching_none_starts_a_program()
    {
        var logged = new List<string>();
        void OnLog(LogLevel level, string message, string trace) { lock (logged) logged.Add(message); }
        Log.MessageLogged += OnLog;
        // With launching off, an allowed address still gives true but Starter is not called. The
        // flag is static, so the finally block turns it back on for the other tests.
        DesktopOpener.LaunchEnabled = false;
        try
        {
            Assert.True(DesktopOpener.Open("mailto:help@example.com?subject=Hi%20there&body=x%0Ay"));
            Assert.False(DesktopOpener.Open("file:///etc/passwd"));
        }
        finally
        {
            DesktopOpener.LaunchEnabled = true;
            Log.MessageLogged -= OnLog;
        }
        // The refused address has its "open: " line too, so the request is logged whatever the
        // outcome. Other messages are filtered out.
        Assert.Equal(["open: mailto:help@example.com?subject=Hi%20there&body=x%0Ay", "open: file:///etc/passwd"],
            logged.Where(m => m.StartsWith("open: ", StringComparison.Ordinal)));
        Assert.Empty(_started);
    }

    [Fact]
    public void An_allowed_address_is_the_single_argument_of_the_system_opener()
    {
        // The characters ; & $ and the brackets mean something to a command shell. They must
        // arrive unchanged, within one argument.
        const string url = "https://example.com/?q=a;b&c=$(x)";

        Assert.True(DesktopOpener.Open(url));

        var start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.Equal(new[] { url }, start.ArgumentList);
        // .NET refuses to start a process when both Arguments and ArgumentList are filled, so this
        // one has to stay empty.
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void A_refused_address_starts_nothing_and_is_logged()
    {
        // Created before Open, because it records only what is logged while it exists.
        using var log = new LogCapture();

        Assert.False(DesktopOpener.Open("file:///etc/passwd"));

        Assert.Empty(_started);
        Assert.True(log.Has(LogLevel.Warning, "refused"));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_as_not_opened()
    {
        // Process.Start throws this exception when the program is not found. Open has to turn it
        // into false and not pass it on.
        DesktopOpener.Starter = _ => throw new System.ComponentModel.Win32Exception("no such file");

        Assert.False(DesktopOpener.Open("https://example.com"));
    }
}
