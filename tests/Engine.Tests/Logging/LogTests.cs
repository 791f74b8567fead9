namespace Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void OpenFile_StartsFreshFileAndKeepsThePreviousRunAsPrev()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = dir.File("game.log");
        System.IO.File.WriteAllText(dir.File("game.prev.log"), "two runs ago\n");
        System.IO.File.WriteAllText(path, "last run\n");

        Log.OpenFile(path);
        Log.Info("hello");
        Log.Error("[E]:missing view GameView");
        Log.Exception(new InvalidOperationException("boom"), "Startup");
        Log.Close();

        Assert.Equal("last run\n", System.IO.File.ReadAllText(dir.File("game.prev.log")));
        var lines = System.IO.File.ReadAllLines(path);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  hello$", lines[0]);
        Assert.EndsWith(" ERROR [E]:missing view GameView", lines[1]);
        Assert.EndsWith(" ERROR Startup: System.InvalidOperationException: boom", lines[2]);

        var m = capture.Messages;
        Assert.Equal((LogLevel.Info, "hello"), (m[0].Level, m[0].Message));
        Assert.Equal((LogLevel.Error, "[E]:missing view GameView"), (m[1].Level, m[1].Message));
        Assert.Contains(nameof(OpenFile_StartsFreshFileAndKeepsThePreviousRunAsPrev), m[1].Trace);
        Assert.Equal(LogLevel.Error, m[2].Level);
    }

    [Fact]
    public void ErrorsReachTheFileBeforeClose()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = dir.File("game.log");
        Log.OpenFile(path);
        try
        {
            Log.Error("disk now");
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Assert.Contains("disk now", new StreamReader(reader).ReadToEnd());
        }
        finally { Log.Close(); }
    }

    [Fact]
    public void ConcurrentWritersProduceWholeLines()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = dir.File("game.log");
        Log.OpenFile(path);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) Log.Info("thread " + t + " line " + i);
        });
        Log.Close();

        var lines = System.IO.File.ReadAllLines(path);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@" INFO  thread \d line \d+$", l));
        Assert.Equal(1600, capture.Messages.Count);
    }

    [Fact]
    public void HandlerThatLogsDoesNotRecurse()
    {
        using var capture = new LogCapture();
        int calls = 0;
        Action<LogLevel, string, string> echo = (_, msg, _) => { calls++; Log.Warning("echo of " + msg); };
        Log.MessageLogged += echo;
        try { Log.Info("once"); }
        finally { Log.MessageLogged -= echo; }
        Assert.Equal(1, calls);
    }
}
