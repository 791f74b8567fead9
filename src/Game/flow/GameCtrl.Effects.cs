/*
 * Plays the timed sequences around a game: wipe effects, the sweep over an emptied board, the end
 * of a lost game, revive, restart and rotation mode. A loss arrives through the model's Lost event
 * and runs StartGreying, GreyStep, OpenGameOver and OfferRevive in turn; ReviveAnimator then needs
 * the block list that the greying left behind. Both runs share endGameCellList, cellValue and
 * oldCellValue, so they must not overlap. The sweep is driven by the clock: PlayUnbelievable arms
 * it, UpdateUnbelievable advances it, and its label releases the held clear bonus to the score
 * counter.
 */
using System.Numerics;
using Engine;
using Game.Shell;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Progression;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Flow;

// Game-wide effects, the end of a game and a new game on the same view.
public sealed partial class GameCtrl
{
    public const string SPINE_PREFIX = "Effect_Test_0";

    /// <summary>The bonus label of a wipe, from a centre in board space to the view's own space.</summary>
    public void PlayScoreEffect(int i, Vector3 boardCenter)
    {
        // Without a board node the centre is used unconverted, as if it were already in the view's
        // space.
        var local = boardCenter;
        if (gameRect != null)
        {
            var world = gameRect.LocalToWorld(new Vector2(boardCenter.X, boardCenter.Y));
            local = new Vector3(Node.WorldToLocal(world), 0);
        }
        UIEffectHelper.PlayScoreEffect(i, Node, local);
    }

    // A big wipe shakes the view and plays an effect in the frame it starts: what they need is made once.
    private Func<Vector3>? _shakeGet;
    private Action<Vector3>? _shakeSet;
    private Action? _shakeDone, _shakeKilled;
    private Vector3 _shakeHome;
    private Action<TrackEntry>? _spineComplete;
    /// <summary>
    /// Entry 0 is "Effect_Test_01" and entry 8 is "Effect_Test_09", so indexes 0 to 8 build no
    /// string when an effect starts.
    /// </summary>
    private static readonly string[] SpineNames = Enumerable.Range(1, 9).Select(k => SPINE_PREFIX + k).ToArray();

    public void ShakeCamera()
    {
        // A second shake during the first would take a displaced position as home and leave the
        // view off its place.
        if (inSharking || DesktopOptions.ReducedMotion) return;
        inSharking = true;
        var n = Node;
        _shakeHome = n.LocalPosition;
        MakeShakeDelegates();
        Tween.Pooled.Shake(_shakeGet, _shakeSet, shakeDuration, shakeStrength, shakeVibrato, 90f, true, _effectRandom)
            .SetTarget(n)
            .OnComplete(_shakeDone)
            .OnKill(_shakeKilled);
    }

    /// <summary>
    /// The delegates read Node and _shakeHome when they run, not when they are made, so one set
    /// serves later shakes too. Call this before using any of the fields; the attribute tells the
    /// compiler they are set afterwards.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_shakeGet), nameof(_shakeSet), nameof(_shakeDone), nameof(_shakeKilled), nameof(_spineComplete))]
    private void MakeShakeDelegates()
    {
        _shakeGet ??= () => Node.LocalPosition;
        _shakeSet ??= v => Node.LocalPosition = v;
        _shakeDone ??= () =>
        {
            Node.LocalPosition = _shakeHome;
            Log.Info("ShakeCamera end!!");
            inSharking = false;
        };
        // A tween killed early does not reach its completion callback, so the flag is cleared here
        // as well; otherwise ShakeCamera would refuse from then on.
        _shakeKilled ??= () => inSharking = false;
        _spineComplete ??= SpineComplete;
    }

    /// <summary>
    /// The index counts from zero; one outside the table still gets a name, built on the spot. If
    /// no animation starts under that name, the node is hidden again at once, as no completion
    /// would come to hide it.
    /// </summary>
    public void PlaySpineEffect(int index)
    {
        if (graphic == null) return;
        var n = graphic.Node;
        n.SetActive(true);
        n.SetAsLastSibling();
        var name = index >= 0 && index < SpineNames.Length ? SpineNames[index] : SPINE_PREFIX + (index + 1);
        var entry = graphic.SetAnimation(0, name, false);
        if (entry == null)
        {
            n.SetActive(false);
            return;
        }
        MakeShakeDelegates();
        entry.Complete += _spineComplete;
    }

    private void SpineComplete(TrackEntry entry)
    {
        // A newer effect may have replaced this entry by the time it completes; hiding the node
        // then would cut the newer one off.
        if (graphic != null && graphic.Current == entry) graphic.Node.SetActive(false);
    }

    // ---- board-clear sweep --------------------------------------------------------------------------------

    private static long NowMs => (long)(Time.TimeSinceStart * 1000);

    /// <summary>
    /// Starting at -1 makes step 0 count as new on the next update. Calling this during a sweep
    /// restarts it.
    /// </summary>
    public void PlayUnbelievable()
    {
        startUnbelievable = NowMs;
        unbelievableIndex = -1;
    }

    /// <summary>
    /// The step comes from elapsed time, not from the number of calls. If the last step was 3 and
    /// the clock now gives 6, steps 4, 5 and 6 are painted in one call, so no diagonal keeps a
    /// stale brightness.
    /// </summary>
    private void UpdateUnbelievable()
    {
        if (unbelievableIndex > 21) return;
        long s = (NowMs - startUnbelievable) / intervalTime;
        if (s <= unbelievableIndex) return;
        int before = unbelievableIndex;
        // reduced motion keeps the sweep's timing (and so its +300) but does not paint it
        if (!DesktopOptions.ReducedMotion)
            for (int step = unbelievableIndex + 1; step <= s && step <= 22; step++) PaintSweep(step);
        // The cap keeps the cast to int in range after a very long pause, and any value above 21
        // ends the sweep.
        unbelievableIndex = (int)Math.Min(s, 99);
        // Crossing the step is what counts: a slow frame that jumps past it must not lose the +300.
        if (before < 10 && unbelievableIndex >= 10)
        {
            ShowClearLabel();
            SoundBase.Instance?.PlayUnbelivableClip();
        }
        if (before < 15 && unbelievableIndex >= 15)
        {
            // Seven cells of row 1, x from 0 to 6, start an animation, with c running from 1 to 7
            // as its number.
            for (int c = 1; c <= 7; c++)
            {
                var cell = GetBgCell(c - 1, 1);
                if (cell == null) continue;
                var p = cell.Node.LocalPosition;
                AnimationMgr.Instance?.PlayAtPos(new Vector3(p.X + 30, p.Y, 0), c);
            }
        }
    }

    /// <summary>One step of the diagonal sweep from the top-right corner: the leading diagonal brightest.</summary>
    public void PaintSweep(int s)
    {
        // Diagonal j holds the cells where y = x - 7 + j: j = 0 begins at (7, 0) and j = 7 is the
        // line x = y. The distance behind the front is d, and alpha is (8 - d) * 255 / 8: 255 at d
        // = 0, 127 at d = 4, 0 at d = 8. That zero erases the tail, so step 22 is the last one
        // needed: it clears diagonal 14.
        for (int j = 0; j <= 14; j++)
        {
            int d = s - j;
            if (d < 0 || d > 8) continue;
            int a = (j - s + 8) * 255 / 8;
            for (int x = 0; x < Core.SIZE; x++)
            {
                int y = x - (7 - j);
                if (y < 0 || y >= Core.SIZE) continue;
                GetBgCell(x, y)?.SetSweepAlpha(a);
            }
        }
    }

    public Node? ShowClearLabel()
    {
        var label = new Node("fraction_bg_07", Node) { LocalPosition = new Vector3(0, 200, 0), LocalScale = new Vector3(0, 0, 1) };
        var bg = label.AddComponent(new Image(ResourceMgr.GetIcon("fraction_bg_07")) { RaycastTarget = false });
        bg.SetNativeSize();
        // The offset cancels the label's own 200, so at full scale the number sits at the view's
        // origin.
        var num = new Node("fraction_07", label) { LocalPosition = new Vector3(0, -200, 0) };
        num.AddComponent(new Image(ResourceMgr.GetIcon("fraction_07")) { RaycastTarget = false }).SetNativeSize();
        var seq = Tween.Sequence().SetTarget(label);
        seq.Append(label.ScaleTo(1f, 1f).SetEase(Ease.OutBack));
        var icon = Node.Find(UIEffectHelper.GRADE_ICON_PATH);
        if (icon != null)
        {
            seq.Append(num.ScaleTo(0.6f, 0.5f));
            // Joined to the shrinking above, so the number flies and shrinks together; the bonus
            // is released when the flight ends.
            seq.Join(num.WorldMoveTo(icon.WorldPosition, 0.5f).SetEase(Ease.InCubic).OnComplete(() => ClearLabelLanded(label, icon)));
        }
        else seq.AppendCallback(() => ClearLabelLanded(label, null));
        seq.OnComplete(() => Node.Destroy(label));
        if (DesktopOptions.ReducedMotion) seq.SetTimeScale(DesktopOptions.REDUCED_MOTION_SPEED);
        return label;
    }

    private void ClearLabelLanded(Node label, Node? icon)
    {
        if (GuideData.IsDoGuiding()) return;
        label.SetActive(false);
        // ShowHeldBonus has to come before UpdateCurScore, which aims at the score less what is
        // held. With a score of 1300 and 300 held the counter stands at 1000; after the release it
        // heads for 1300. Passing null counts from the number on show.
        if (icon != null) UIEffectHelper.PulseIcon(icon);
        // The bonus itself was counted and saved with the drop that emptied the board; the counter shows it now.
        ShowHeldBonus(G.ALL_WIPE_SCORE);
        UpdateCurScore(null);
    }

    // ---- end of a game ------------------------------------------------------------------------------------

    /// <summary>Shows the end of the lost game: once per loss, however many checks find it lost.</summary>
    public void ReviveCellGrey() => Model.DeclareLoss();

    /// <summary>Greys the blocks left on the board one by one in random order, then offers what follows a loss.</summary>
    private void StartGreying()
    {
        endGameCellList.Clear();
        for (int x = 0; x < Core.SIZE; x++)
            for (int y = 0; y < Core.SIZE; y++)
                if (Core.rect[x, y] != 0 && bgCell[x, y] is { } c) endGameCellList.Add(c.Node);
        int n = endGameCellList.Count;
        for (int i = 0; i < n; i++)
        {
            int j = n == 1 ? 0 : GameRandom.Range(0, n - 1);
            (endGameCellList[i], endGameCellList[j]) = (endGameCellList[j], endGameCellList[i]);
        }
        // cellValue is the number of blocks that should be grey by now, so the run lasts 1.5 s
        // however many are left. The step is repeated on completion to cover the final value, then
        // both counters go back to their starting values for the next run.
        Tween.To(() => cellValue, v => { cellValue = v; GreyStep(); }, n, 1.5f)
            .SetTarget(Node)
            .OnComplete(() =>
            {
                GreyStep();
                cellValue = 1;
                oldCellValue = 0;
                OpenGameOver();
            });
    }

    private void GreyStep()
    {
        int k = (int)MathF.Floor(cellValue);
        // A destroyed block means the board has gone while the tween was running, so the step is
        // dropped.
        if (endGameCellList.Count == 0 || k < 1 || k > endGameCellList.Count || endGameCellList[k - 1].IsDestroyed) return;
        // Several blocks may fall due in one frame: with oldCellValue 2 and cellValue 5.3, the
        // blocks at indexes 2, 3 and 4 turn grey and oldCellValue becomes 5.
        for (int i = oldCellValue; i < endGameCellList.Count && cellValue >= i + 1; i++)
        {
            var block = endGameCellList[i].GetComponent<Cell>()?.childImg;
            if (block != null) block.Material = ResourceMgr.grayMat;
        }
        oldCellValue = k;
    }

    private void OpenGameOver()
    {
        MusicBase.Instance?.PlayGoDie();
        // Statistics are taken before OfferRevive, which may settle the game at once; a guided
        // game is not counted.
        if (!GuideData.IsDoGuiding()) GameStatistics.Instance.GameOver(Core.curScore, Core.honorDic);
        GameOverShown?.Invoke();
        OfferRevive();
    }

    /// <summary>After a revive: the greyed blocks burst away and play goes on on an empty board.</summary>
    public void ReviveAnimator()
    {
        // The blocks lose their grey together first, then burst in the shuffled order they were
        // greyed in.
        foreach (var n in endGameCellList)
            if (n.GetComponent<Cell>()?.childImg is { } img) img.Material = null;
        int count = endGameCellList.Count;
        cellValue = 1;
        oldCellValue = 0;
        Tween.To(() => cellValue, v => { cellValue = v; ReviveStep(); }, count, 1.5f)
            .SetTarget(Node)
            .OnComplete(() =>
            {
                endGameCellList.Clear();
                cellValue = 1;
                oldCellValue = 0;
                // The model is emptied and set to Playing only after the last burst, so play does
                // not resume among blocks still vanishing.
                Core.ClearAllCell();
                Model.State = GameState.Playing;
            });
    }

    private void ReviveStep()
    {
        int k = (int)MathF.Floor(cellValue);
        for (int i = oldCellValue; i < endGameCellList.Count && cellValue >= i + 1; i++)
        {
            var cell = endGameCellList[i].GetComponent<Cell>();
            if (cell?.childImg is { } img)
            {
                img.Material = null;
                img.Enabled = false;
            }
            cell?.CleanChildImg(-1);
            // The sound comes with every eighth block: 20 blocks play it at the 8th and the 16th.
            if ((i + 1) % 8 == 0) SoundBase.Instance?.PlayWipeClip();
        }
        oldCellValue = k;
    }

    /// <summary>Panels slide out and the board shrinks away before the settlement view opens.</summary>
    public void EndGameAnimator(Action? action)
    {
        var top = topPanelTf;
        var tray = chipPanelTf;
        var bottom = bottomPanel;
        // The resting heights are read before the tweens move the panels, as the same view is used
        // again and must be put back exactly.
        float topY = top?.LocalPosition.Y ?? 0, trayY = tray?.LocalPosition.Y ?? 0, bottomY = bottom?.LocalPosition.Y ?? 0;
        var seq = Tween.Sequence().SetTarget(Node);
        if (gameRect != null) seq.Join(gameRect.ScaleTo(0f, 0.5f));
        if (tray != null) seq.Join(tray.MoveYTo(trayY - (tray.Height + 40), 0.5f));
        if (top != null) seq.Join(top.MoveYTo(topY + top.Height, 0.5f));
        if (bottom != null) seq.Join(bottom.MoveYTo(bottomY - bottom.Height, 0.5f));
        MusicBase.Instance?.PlayGoDie();
        seq.OnComplete(() =>
        {
            // The action runs while the panels are still away and the board is shrunk; the layout
            // is restored after it.
            action?.Invoke();
            if (top != null) top.LocalPosition = top.LocalPosition with { Y = topY };
            if (tray != null) tray.LocalPosition = tray.LocalPosition with { Y = trayY };
            if (bottom != null) bottom.LocalPosition = bottom.LocalPosition with { Y = bottomY };
            if (gameRect != null) gameRect.LocalScale = Vector3.One;
        });
    }

    public void OnRetry()
    {
        Model.State = GameState.Playing;
        SettleGame.OnNewGame();
        GameStatistics.Instance.NewGame();
        // Reloads the counters from Core.curScore and drops any held bonus. A clear label still in
        // flight then releases nothing, as the held amount stops at zero.
        InitAciView();
        DestroyHint();
        foreach (var name in chipNameList) RemoveChip(name);
        CreateChips();
        MusicBase.Instance?.PlayGame();
    }

    /// <summary>
    /// Deals a new tray and resumes play, but unlike OnRetry leaves settlement, statistics and the
    /// score display alone.
    /// </summary>
    public void OnRefresh()
    {
        Model.State = GameState.Playing;
        foreach (var name in chipNameList) RemoveChip(name);
        CreateChips();
    }

    // ---- rotation mode --------------------------------------------------------------------------------------

    /// <summary>The rotation button: enters or leaves rotation mode; with an empty stock it opens the props offer.</summary>
    public void OnRotationClick()
    {
        if (InGameFail()) return;
        if (!LocalDB.instance().CalculateItemCount(G.IID_ROTATION, 1))
        {
            PropsView.Offer(G.IID_ROTATION);
            return;
        }
        if (!CanUseRotaion())
        {
            Log.Info("not one can rotation!!!");
            return;
        }
        // The guide moves on only when the click really switches the mode, past the checks above.
        if (GuideData.IsDoGuideByKey(2)) GuideData.DoNextGuide();
        ChangeRotationStatus();
    }

    /// <summary>
    /// One rotatable chip is enough; a name with no chip behind it is passed over.
    /// </summary>
    public bool CanUseRotaion()
    {
        foreach (var name in chipNameList)
            if (FindChipByName(name) is { } c && c.CanRotation()) return true;
        return false;
    }

    /// <summary>
    /// A pure toggle, also handed to the overlay as its callback, so an extra call reverses the
    /// mode. The effect and the counter on the button are shown in turn, never together.
    /// </summary>
    public void ChangeRotationStatus()
    {
        inRotationing = !inRotationing;
        foreach (var name in chipNameList)
        {
            var chip = FindChipByName(name);
            if (chip == null) continue;
            chip.SetRotationStatus(inRotationing);
            chip.SetInitShapeId();
        }
        rotateEffect?.SetActive(inRotationing);
        rotateNumTf?.SetActive(!inRotationing);
        // Tapping the overlay or the back key leaves the mode again.
        if (inRotationing) ShadePanelMgr.Instance.ShowShadePanel(eShadeEnum.Spin, ChangeRotationStatus);
        else ShadePanelMgr.Instance.HideShadePanel();
    }

    public void BeginGuide()
    {
        if (GuideData.IsDoGuiding()) GuideData.DoGuideByKey(1);
    }
}
