/*
 * Checks that the game model is the source of truth: changes made through it reach the board view,
 * the automation dump, the saved game and the drag handling. A second test covers the limits of
 * scores and honors.
 */
using Engine;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using Game.Tests.Data;
using Game.Tests.Flow;

namespace Game.Tests.Puzzle;

public sealed class GameModelTests
{
    [Fact]
    public void Another_screen_reads_and_changes_the_game_through_the_model_and_the_board_view_follows()
    {
        using var f = new BoardFixture();
        var model = Core.Model;
        var changes = new List<string>();
        // Both handlers write to one list, so the final check covers the order and number of
        // events as well as their values.
        model.ScoreChanged += (old, now) => changes.Add("score " + old + ">" + now);
        model.StateChanged += s => changes.Add("state " + s);

        Assert.Equal(3, model.Tray.Count(s => s.Filled));
        Assert.Equal(f.Ctrl.GetChipsShapeId(), model.Tray.Select(s => s.ShapeId).ToArray());
        Assert.Equal(f.Chip("MiddleChip").imgId, model.Slot("MiddleChip")!.ImgId);

        // A tray slot changed through the model: its chip shows the new shape and colour.
        var left = model.Slot("LeftChip")!;
        left.ShapeId = 6;
        // Gives a different image in the range 1 to 7: 3 becomes 4, and 7 wraps to 1.
        left.ImgId = left.ImgId % 7 + 1;
        // Shape 6 is the 3x3 square, hence nine blocks.
        Assert.Equal(9, f.Chip("LeftChip").Blocks.Count);
        Assert.All(f.Chip("LeftChip").Blocks, b => Assert.Equal(left.ImgId.ToString(), b.Sprite!.Name));

        model.SetCell(3, 3, 4);
        Assert.True(f.Block(3, 3).Enabled);
        Assert.Equal("4", f.Block(3, 3).Sprite!.Name);
        model.Score = 42;
        Assert.Equal(42, (int)GameAutomation.DumpCore()["score"]!);
        // The saved game is the model's, whatever the nodes show.
        Core.SaveGameData();
        Assert.Equal(4, GameDB.Instance().GetGameRect()[3, 3]);
        Assert.Equal(42, GameDB.Instance().GetGameScore());
        Assert.Equal(model.TrayShapeIds(), GameDB.Instance().GetGameChips());

        model.ClearBoard();
        f.StepSeconds(0.2f);
        Assert.False(f.Block(3, 3).Enabled);
        model.State = GameState.Fail;
        var chip = f.Chip("LeftChip");
        // With the state at Fail, a press on a chip must not start a drag.
        f.Press(chip.Node.WorldPosition);
        Assert.False(chip.GetComponent<DragBehaviour>()!.draging);
        f.Release();
        Assert.Equal(["score 0>42", "state Fail"], changes);
    }

    [Fact]
    public void Scores_and_honors_stop_at_the_highest_score_instead_of_wrapping()
    {
        using var env = new DataTestEnv();
        LocalDB.instance().guideId = 0;
        // Five below the limit, so a plain int sum with int.MaxValue would wrap to a negative
        // score.
        var model = new GameModel { Score = GameModel.MAX_SCORE - 5 };
        model.AddScore(int.MaxValue);
        Assert.Equal(GameModel.MAX_SCORE, model.Score);
        Assert.Equal(GameModel.MAX_SCORE, LocalDB.instance().bestScore);
        model.AddHonor(3, int.MaxValue);
        // The second call adds to an honor already at its limit, which must stay there.
        model.AddHonor(3, int.MaxValue);
        Assert.Equal(GameModel.MAX_SCORE, model.Honors[3]);
        model.Score = -7;
        Assert.Equal(0, model.Score);
    }
}
