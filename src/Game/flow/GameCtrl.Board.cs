using Engine;
using Engine.Tweening;
using Game.Puzzle;

namespace Game.Flow;

// The board's view follows the game model: cells painted as they change, wiped lines vanishing in a wave,
// blasted blocks bursting, and the end of a lost game.
public sealed partial class GameCtrl
{
    private GameModel? _model;

    /// <summary>The game this view shows.</summary>
    public GameModel Model => _model ?? Core.Model;

    private void Listen(GameModel model)
    {
        if (_model == model) return;
        StopListening();
        _model = model;
        model.CellChanged += OnCellChanged;
        model.BoardCleared += OnBoardCleared;
        model.LinesWiped += OnLinesWiped;
        model.CellBlasted += OnCellBlasted;
        model.Lost += StartGreying;
        model.BlocksScored += OnBlocksScored;
    }

    private void StopListening()
    {
        var model = _model;
        if (model == null) return;
        model.CellChanged -= OnCellChanged;
        model.BoardCleared -= OnBoardCleared;
        model.LinesWiped -= OnLinesWiped;
        model.CellBlasted -= OnCellBlasted;
        model.Lost -= StartGreying;
        model.BlocksScored -= OnBlocksScored;
        _model = null;
    }

    // The counter shows a drop's blocks at once; its line bonus waits for the label.
    private void OnBlocksScored(int points) => UpdateCurScore(points);

    private void OnCellChanged(int x, int y, int colour) => GetBgCell(x, y)?.SetImage(colour, null, 0);

    private void OnBoardCleared()
    {
        for (int x = 0; x < Core.SIZE; x++)
            for (int y = 0; y < Core.SIZE; y++)
                GetBgCell(x, y)?.SetImage(0, null, 0);
    }

    private void OnCellBlasted(int x, int y, int colour)
    {
        var cell = GetBgCell(x, y);
        if (cell == null)
        {
            Log.Error("[E]:not find idx ->" + x + "-" + y);
            return;
        }
        cell.CleanChildImg(colour);
        cell.SetImage(0, null, 0);
    }

    // ---- the wipe wave ------------------------------------------------------------------------------------

    /// <summary>The lines the model has just emptied fade out from the dropped blocks, 0.065 s per cell of distance.</summary>
    private void OnLinesWiped(WipeMarkHelper marks, int imgId)
    {
        int lineNum = marks.LineCount;
        AnimationMgr.SetWipeColor(imgId);
        if (lineNum == 0) return;
        var wave = FreeWaves.Count > 0 ? FreeWaves.Pop() : new WipeWave();
        wave.lineNum = lineNum;
        // nobody keeps the wave's sequence or its fades: they go back to the tween pools when it ends
        var seq = Tween.Pooled.Sequence();
        // The fades go into the sequence in the order they start (the sequence plays its items in that
        // order); within one step columns come before rows, as they were found.
        for (int m = 0; m < Core.SIZE; m++)
        {
            foreach (var (x, steps) in marks.wipeX)
                for (int i = 0; i < Core.SIZE; i++)
                    if (steps[i] == m) WipeCell(x, i, seq, m);
            foreach (var (y, steps) in marks.wipeY)
                for (int i = 0; i < Core.SIZE; i++)
                    if (steps[i] == m) WipeCell(i, y, seq, m);
        }
        seq.OnComplete(wave.finish);
    }

    private void WipeCell(int x, int y, Sequence seq, int mark)
    {
        var cell = GetBgCell(x, y);
        if (cell == null)
        {
            Log.Error("[E]:not find idx ->" + x + "-" + y);
            return;
        }
        cell.SetImage(0, seq, mark);
    }

    // One wave of a wipe in flight. A wave is used again once its sequence is over, so a wipe builds no objects
    // in its frame; several are in flight when drops follow quickly.
    private sealed class WipeWave
    {
        public int lineNum;
        public readonly Action finish;

        public WipeWave() => finish = Finish;

        private void Finish()
        {
            // A loss is only declared once the lines have vanished.
            var model = Core.Model;
            if (lineNum > 0 && model.CheckGameOver()) model.DeclareLoss();
            FreeWaves.Push(this);
        }
    }

    private static readonly WorldLocal<Stack<WipeWave>> FreeWavesW = new(() => new());
    private static Stack<WipeWave> FreeWaves => FreeWavesW.Value;
}
