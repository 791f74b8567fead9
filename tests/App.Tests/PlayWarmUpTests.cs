using System.Runtime;
using System.Runtime.CompilerServices;
using App;

namespace App.Tests;

public sealed class PlayWarmUpTests
{
    // Never called before these tests: their first call compiles them unless compiled ahead.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Unprepared(int a) => a * 3 + 1;

    [Fact]
    public void Code_compiled_ahead_runs_its_first_call_without_the_compiler()
    {
        int done = PlayWarmUp.Compile(typeof(Game.Puzzle.Core).Assembly) + PlayWarmUp.Compile(typeof(Engine.Runtime).Assembly);
        Assert.True(done > 1000, $"{done} methods compiled");

        // the wipe's marks on their first use: the game's code and the collection code over value types it holds
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var marks = new Game.Puzzle.WipeMarkHelper();
        marks.AppendWipeX(1, 2);
        marks.AppendWipeY(3, 4);
        int lines = marks.LineCount;
        marks.Clear();
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(2, lines);
        Assert.True(compiled == 0, $"{compiled} methods compiled at the first use");

        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(7, Unprepared(2));
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) > before, "the control must compile at its first call");
    }
}
