using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Progression;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Flow;

// Where the board meets the revive offer, the pause menu and the grade and item awards.
public sealed partial class GameCtrl
{
    public const float SETTING_TURN_TIME = 0.5f;

    /// <summary>After the greying: the revive offer; a board that cannot show it settles at once.</summary>
    private void OfferRevive()
    {
        if (UIMgr.instance()?.PopUp(ReviveView.NAME) != null) return;
        Log.Error("[E]: no revive offer could be shown; the game is settled");
        SettleGame.SaveSettleGame();
    }

    /// <summary>The settings button: opens or closes the pause menu (not while a game is lost).</summary>
    public void OnSettingClick()
    {
        if (InGameFail()) return;
        var ui = UIMgr.instance();
        if (ui == null) return;
        if (ui.IsHaveView(PasueView.NAME))
        {
            ui.CloseGamePause();
            ShadePanelMgr.Instance.HideShadePanel();
            TurnSettingIcon(false);
            return;
        }
        ShadePanelMgr.Instance.ShowShadePanel(eShadeEnum.Set, () =>
        {
            UIMgr.instance()?.CloseGamePause();
            TurnSettingIcon(false);
        });
        TurnSettingIcon(true);
        ui.OpenGamePause();
    }

    /// <summary>The button's background and icon turn half a circle on (forwards) or back.</summary>
    public void TurnSettingIcon(bool open)
    {
        var bg = setBtnTf?.Find("IconBg");
        var icon = setBtnTf?.Find("Icon");
        if (bg == null) return;
        float to = bg.LocalRotation + (open ? 180f : -180f);
        bg.RotateTo(to, SETTING_TURN_TIME).SetEase(Ease.OutBack);
        icon?.RotateTo(to, SETTING_TURN_TIME).SetEase(Ease.OutBack);
    }

    /// <summary>A grade beyond the best was crossed: the grade-up pop-up shows its prizes (already credited, and
    /// only those: a threshold the best score had passed before pays nothing again).</summary>
    public void UpdateGrade(int oldScore, int score)
    {
        isPlayAward = false;
        try
        {
            var prizes = SettleGame.TakeCreditedRankPrize();
            if (prizes.Count > 0 && !GuideData.IsDoGuiding() && RankAwardView.Show(prizes) != null) return;
            // No pop-up: the badge takes the new grade at once, when the running score is the best one.
            if (Core.curScore >= LocalDB.instance().bestScore) rankView?.SetAchieveBreak(Core.curScore);
        }
        finally
        {
            isPlayAward = true;
        }
    }

    /// <summary>An item message for a prop: the award flies to its button, else the counters follow at once.</summary>
    public void AwardItemAni(object? sender)
    {
        // Not for a settled game's prizes: its board is leaving and the result shows them.
        if (sender is G.AwardConf award && award.ItemNum > 0 && !GuideData.IsDoGuiding() && Node.ActiveInHierarchy
            && isPlayAward && !SettleGame.IsSettled && !CheckGameOver() && PropButton(award.ItemId) is { } button
            && AwardAniView.Get() is { } overlay)
        {
            overlay.PlayEffect(button, award, _ => UpdateProperty());
            return;
        }
        UpdateProperty();
    }

    private Node? PropButton(int itemId) => itemId switch
    {
        G.IID_ROTATION => Node.Find("BottomPanel/Reset"),
        G.IID_SMALL_BOMB => Node.Find("BottomPanel/SmallBoom"),
        G.IID_BIG_BOMB => Node.Find("BottomPanel/BigBoom"),
        _ => null,
    };
}
