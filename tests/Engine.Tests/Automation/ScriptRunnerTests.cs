/*
 * Exercises the script language of ScriptRunner from text to running commands. Parse and ParseLine
 * turn lines into commands or throw a ScriptException carrying the line number; Start runs a
 * parsed list, and StartStreaming takes lines from a reader while the runtime steps. A failure
 * during a run does not reach the caller as an exception but is left in the runner's Failure. The
 * two private readers at the end stand in for a pipe that stays silent and for a line that has no
 * end. Registered commands and StandardOutput are static, so tests use command names of their own
 * and put the output back.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Automation;
using Engine.Tests.Logging;

namespace Engine.Tests.Automation;

/// <summary>
/// The tests that stream through SlowReader sleep between steps, because lines arrive in real time
/// while Step advances only game time.
/// </summary>
public class ScriptRunnerTests
{
    /// <summary>
    /// The reason matters as much as the refusal. 1e39 is finite as a double but above the largest
    /// float, about 3.4e38, so tap must call it not a number, while wait 1e9 is a usable number
    /// that is merely out of range.
    /// </summary>
    [Theory]
    [InlineData("clock +1e400", "not a number")]
    [InlineData("clock +NaN", "not a number")]
    [InlineData("clock +Infinity", "not a number")]
    [InlineData("clock +4e9", "out of range")]
    [InlineData("clock 60", "+S or -S")]
    [InlineData("wait 1e9", "out of range")]
    [InlineData("wait 3601", "out of range")]
    [InlineData("wait -1", "out of range")]
    [InlineData("wait NaN", "not a number")]
    [InlineData("key back now", "needs 1 argument")]
    [InlineData("key home", "unknown key")]
    [InlineData("quit extra", "needs 0 argument")]
    [InlineData("tap 1 2 3", "needs 2 argument")]
    [InlineData("tap 1", "needs 2 argument")]
    [InlineData("tap 1e39 5", "not a number")]
    [InlineData("move 5 -30000", "out of range")]
    [InlineData("drag 0 0 10 10 7200", "out of range")]
    [InlineData("dump a b", "needs 1 argument")]
    [InlineData("fly 1 2", "unknown command")]
    public void Values_that_cannot_be_meant_are_refused_at_load_with_the_line_number(string line, string why)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("# header\n\n" + line + "\n"));
        Assert.Equal(3, e.Line);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Sane_values_of_every_built_in_are_taken()
    {
        // Both ends of the wait range, 0 and 3600, are accepted, against 3601 in the refused rows.
        // Coordinates may lie off the screen, such as -100, as long as they stay in range.
        var s = ScriptRunner.Parse("wait 0\nwait 3600\nclock -86400\nclock +3.5\ntap 0 1920\ndrag -100 0 1180 2000 0.25\nkey back\nquit\n");
        Assert.Equal(8, s.Count);
    }

    [Fact]
    public void A_registered_command_declares_its_argument_range_and_is_checked_at_load()
    {
        int runs = 0;
        // Arguments are indexed from 0, so the chip name at 0 goes unchecked here and the two
        // cells are 1 and 2. Each check gives null when satisfied, and the ?? chain therefore
        // returns the first complaint. The seconds at index 3 are looked at only when a fourth
        // argument was given.
        ScriptRunner.RegisterCommand("testchip", 3, 4,
            c => c.CheckWholeNumber(1, 0, 7) ?? c.CheckWholeNumber(2, 0, 7) ?? (c.Args.Length > 3 ? c.CheckSeconds(3) : null),
            (r, c) => { runs++; return Array.Empty<int>(); });

        Assert.Equal(2, ScriptRunner.Parse("testchip Chip1 0 7\ntestchip Chip2 3 3 0.5\n").Count);
        foreach (var (line, why) in new[]
                 {
                     ("testchip Chip1 8 0", "out of range"), ("testchip Chip1 1.5 0", "not a whole number"),
                     ("testchip Chip1 0", "needs 3 to 4"), ("testchip Chip1 0 0 0.3 9", "needs 3 to 4"),
                     ("testchip Chip1 0 0 1e9", "out of range"),
                 })
        {
            var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("wait 0\n" + line));
            Assert.Equal(2, e.Line);
            Assert.Contains(why, e.Message);
        }
        // Loading only validates: even the two accepted lines above must not have called the
        // handler.
        Assert.Equal(0, runs);
    }

    [Fact]
    public void The_old_overload_still_checks_the_least_number_of_arguments()
    {
        // With a single count and no validator there is no upper limit, so three arguments pass
        // where one is required.
        ScriptRunner.RegisterCommand("testold", 1, (r, c) => Array.Empty<int>());
        Assert.Single(ScriptRunner.Parse("testold a b c"));
        Assert.Contains("needs 1 or more", Assert.Throws<ScriptException>(() => ScriptRunner.Parse("testold")).Message);
    }

    [Fact]
    public void A_validator_that_throws_is_reported_as_a_refused_line()
    {
        // The validator throws from c.Int(0) instead of returning a message. Parse has to turn
        // that into a ScriptException with the line prefix, so a careless validator cannot bring
        // down the loader with another exception type.
        ScriptRunner.RegisterCommand("testthrow", 1, 1, c => { c.Int(0); return null; }, (r, c) => Array.Empty<int>());
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("\ntestthrow x"));
        Assert.Equal(2, e.Line);
        Assert.Equal("script line 2: 'x' is not a whole number", e.Message);
    }

    [Fact]
    public void Any_line_gives_a_command_or_a_script_error_and_nothing_else()
    {
        // A fixed seed makes a failing input come up again on the next run.
        var rng = new Random(1234);
        string[] words = { "wait", "tap", "drag", "clock", "key", "dump", "quit", "move", "-", "+", "1e400", "NaN", "back", "\uD800", "\0" };
        for (int n = 0; n < 3000; n++)
        {
            var sb = new StringBuilder();
            int parts = rng.Next(0, 7);
            for (int i = 0; i < parts; i++)
            {
                // Characters run from 0 to 0x2FFF, so control characters and line breaks turn up
                // inside a line. The word list adds a lone surrogate and a NUL.
                if (rng.Next(3) == 0) for (int k = rng.Next(1, 6); k > 0; k--) sb.Append((char)rng.Next(0, 0x3000));
                else sb.Append(words[rng.Next(words.Length)]);
                sb.Append(rng.Next(4) == 0 ? '\t' : ' ');
                if (rng.Next(3) == 0) sb.Append(rng.NextDouble() * 1e6 - 5e5);
            }
            // Only ScriptException is caught; an exception of another type escapes and fails the
            // test, which is the whole check.
            try { ScriptRunner.ParseLine(1, sb.ToString()); }
            catch (ScriptException) { }
        }
    }

    [Fact]
    public void Streamed_lines_run_in_order_and_dump_dash_writes_one_compact_line_each()
    {
        var output = new MemoryStream();
        // StandardOutput is static, so the finally block must set it back to null or later dumps
        // would land in this stream.
        ScriptRunner.StandardOutput = output;
        try
        {
            var rt = Runtime.CreateHeadless();
            var runner = ScriptRunner.StartStreaming(rt, new StringReader("dump -\n# comment\nwait 0.5\n\ndump -\n"), blockForLines: true);
            rt.Run(10000);

            Assert.True(runner.IsDone);
            Assert.Null(runner.Failure);
            var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n');
            // Each dump ends with a newline, so two dumps split into three pieces, the last one
            // empty. Indented JSON would give more.
            Assert.Equal(3, lines.Length);
            Assert.Equal("", lines[2]);
            // The half second between the dumps has to come out as 30 frames, that is 60 frames
            // for a second of game time.
            long first = (long)JsonNode.Parse(lines[0])!["frame"]!;
            long second = (long)JsonNode.Parse(lines[1])!["frame"]!;
            // game time stands still while the runner waits for a line: only the wait moved it
            Assert.Equal(30, second - first);
            rt.Dispose();
        }
        finally { ScriptRunner.StandardOutput = null; }
    }

    [Fact]
    public void A_bad_streamed_line_is_refused_when_it_arrives_even_while_a_long_wait_runs()
    {
        using var log = new LogCapture();
        using var pipe = new SlowReader();
        var rt = Runtime.CreateHeadless();
        var runner = ScriptRunner.StartStreaming(rt, pipe, blockForLines: false);
        pipe.Send("wait 3600");
        // The short sleeps give the long wait time to arrive and begin before the next lines are
        // sent.
        for (int i = 0; i < 10; i++) { Thread.Sleep(2); rt.Step(); }
        pipe.Send("# fine");
        pipe.Send("tap 1 2 3");
        // At 60 frames a second, wait 3600 would last 216000 frames. This loop makes at most 500
        // steps, so a failure seen after it cannot have waited its turn behind the wait.
        for (int i = 0; i < 500 && !runner.IsDone; i++) { Thread.Sleep(2); rt.Step(); }

        var e = Assert.IsType<ScriptException>(runner.Failure);
        Assert.Equal(3, e.Line);
        Assert.Contains("needs 2", e.Message);
        Assert.True(Time.FrameCount < 1000, "the refused line waited for the wait to end");
        rt.Dispose();
    }

    [Fact]
    public void Without_waiting_frames_go_on_until_a_line_arrives()
    {
        using var pipe = new SlowReader();
        var rt = Runtime.CreateHeadless();
        var runner = ScriptRunner.StartStreaming(rt, pipe, blockForLines: false);
        // Nothing has been sent yet and SlowReader.Read blocks, so these steps return only if the
        // reading happens off this thread.
        for (int i = 0; i < 20; i++) rt.Step();
        Assert.False(runner.IsDone);
        pipe.Send("quit");
        for (int i = 0; i < 200 && !runner.IsDone; i++) { Thread.Sleep(5); rt.Step(); }
        Assert.True(runner.IsDone);
        Assert.True(rt.QuitRequested);
        rt.Dispose();
    }

    [Fact]
    public void Lines_ended_by_a_lone_cr_run_from_a_file_and_from_a_stream_alike()
    {
        const string text = "wait 0\rtap 1 2\r\nquit\r";
        Assert.Equal([1, 2, 3], ScriptRunner.Parse(text).Select(c => c.Line));

        // a driver that ends its line with CR and waits for the answer gets it without sending more
        using var pipe = new SlowReader();
        var rt = Runtime.CreateHeadless();
        var runner = ScriptRunner.StartStreaming(rt, pipe, blockForLines: false);
        pipe.SendRaw("wait 0\r");
        pipe.SendRaw("\nfly\r");
        for (int i = 0; i < 500 && !runner.IsDone; i++) { Thread.Sleep(2); rt.Step(); }
        var e = Assert.IsType<ScriptException>(runner.Failure);
        Assert.Equal(2, e.Line);
        rt.Dispose();
    }

    [Theory]
    [InlineData("wa\0it 1", "'wa\\x00it'")]
    [InlineData("wait \u001b[2J", "'\\x1B[2J'")]
    [InlineData("key \u0007back", "'\\x07back'")]
    public void Control_characters_of_a_refused_line_are_shown_escaped(string line, string shown)
    {
        // The message quotes the offending word with each control character as \x and two hex
        // digits, so a refused script cannot send escape sequences to a terminal.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.ParseLine(1, line));
        Assert.Contains(shown, e.Message);
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    [Fact]
    public void A_refused_line_of_megabytes_is_quoted_by_its_start()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.ParseLine(4, "fly" + new string('x', 5_000_000)));
        Assert.StartsWith("script line 4: unknown command 'flyxxx", e.Message);
        Assert.True(e.Message.Length < ScriptText.MaxShown + 100, e.Message.Length.ToString());
        // The count covers the message after its line prefix: 17 characters up to and including
        // the opening quote, 5000003 of the word and the closing quote make 5000021.
        Assert.EndsWith("... (5000021 characters)", e.Message);
    }

    [Fact]
    public void A_streamed_line_longer_than_a_script_file_may_be_is_refused_without_reading_it_all()
    {
        var endless = new EndlessLine("wait 0\ntap ");
        var rt = Runtime.CreateHeadless();
        var runner = ScriptRunner.StartStreaming(rt, endless, blockForLines: true);
        // Run comes back only if the feed gives up at its limit, because the second line never
        // ends.
        rt.Run(100);

        var e = Assert.IsType<ScriptException>(runner.Failure);
        Assert.Equal(2, e.Line);
        Assert.Contains("longer than " + ScriptLineFeed.MaxLineChars, e.Message);
        // Taken also counts the 7 characters of the first line, and the slack of 64 leaves room
        // for them.
        Assert.True(endless.Taken < ScriptLineFeed.MaxLineChars + 64, endless.Taken.ToString());
        rt.Dispose();
    }

    [Fact]
    public void A_dump_into_a_missing_folder_fails_with_the_path_and_creates_nothing()
    {
        using var log = new LogCapture();
        var dir = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "d.json");
        var rt = Runtime.CreateHeadless();
        var runner = ScriptRunner.Start(rt, ScriptRunner.Parse("wait 0\ndump " + path));
        rt.Run(100);

        var e = Assert.IsType<ScriptException>(runner.Failure);
        Assert.Equal(2, e.Line);
        Assert.Contains(dir, e.Message);
        Assert.Contains("does not exist", e.Message);
        Assert.False(Directory.Exists(dir));
        rt.Dispose();
    }

    /// <summary>One line that never ends, counting what was read of it.</summary>
    private sealed class EndlessLine(string start) : TextReader
    {
        public long Taken { get; private set; }
        /// <summary>
        /// The comparison uses Taken before the increment and the index subtracts it again, so both
        /// mean the same position. After the start text the answer is x without end, never -1.
        /// </summary>
        public override int Read() => Taken++ < start.Length ? start[(int)Taken - 1] : 'x';
        public override int Peek() => Taken < start.Length ? start[(int)Taken] : 'x';
    }

    /// <summary>A reader whose lines arrive when the test sends them, like a pipe from another program.</summary>
    private sealed class SlowReader : TextReader
    {
        private readonly System.Collections.Concurrent.BlockingCollection<string> _chunks = new();
        private string _chunk = "";
        private int _at;
        public void Send(string line) => _chunks.Add(line + "\n");
        public void SendRaw(string text) => _chunks.Add(text);
        public override int Read()
        {
            // A loop rather than a single test, so that an empty chunk is skipped instead of being
            // indexed.
            while (_at >= _chunk.Length)
            {
                // Blocks until a chunk arrives. It gives false only once adding is completed and
                // the queue is empty, which becomes end of stream.
                if (!_chunks.TryTake(out var next, Timeout.Infinite)) return -1;
                _chunk = next;
                _at = 0;
            }
            return _chunk[_at++];
        }
        /// <summary>
        /// TextReader.ReadLine peeks after a CR, so a feed built on it would fail here rather than
        /// stall a driver that waits for an answer.
        /// </summary>
        public override int Peek() => throw new InvalidOperationException("a pipe cannot be peeked without waiting");
        protected override void Dispose(bool disposing)
        {
            // Releases a thread still blocked in Read, which then sees the end of the stream.
            _chunks.CompleteAdding();
            base.Dispose(disposing);
        }
    }
}
