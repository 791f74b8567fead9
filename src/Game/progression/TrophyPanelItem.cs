using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Shell;

namespace Game.Progression;

/// <summary>One trophy of an honor row: icon, level badge, progress, the reward cell and the claim effects.</summary>
public sealed class TrophyPanelItem
{
    public const float BREATHE_FROM = 1.1f;
    public const float BREATHE_TO = 0.8f;
    public const float BREATHE_TIME = 2f;

    public readonly Node slot;
    public int honorId;
    private Label? _scoreText;
    private Node? _redImg, _item, _maxTxt, _effectLight;
    private Label? _itemScore;
    private Image? _itemIcon, _lvImg, _honorIcon;
    private Tween? _breathe;

    public TrophyPanelItem(Node slot)
    {
        this.slot = slot;
        init();
    }

    public void init()
    {
        _scoreText = slot.Find("ScoreText")?.GetComponent<Label>();
        _redImg = slot.Find("RedImg");
        _item = slot.Find("Item");
        _itemScore = slot.Find("Item/Score")?.GetComponent<Label>();
        _itemIcon = slot.Find("Item/Icon")?.GetComponent<Image>();
        _maxTxt = slot.Find("MaxTxt");
        _effectLight = slot.Find("Effect_Light");
        _lvImg = slot.Find("HonorLvImg")?.GetComponent<Image>();
        _honorIcon = slot.Find("HonorLvImg/HonorIIcon")?.GetComponent<Image>();
        slot.GetComponent<Button>()?.OnClick.AddListener(onClick);
    }

    public bool IsBreathing => _breathe != null;

    public void SetHonorId(int curHonorId)
    {
        honorId = curHonorId;
        bool known = HonorConf.HasKey(curHonorId);
        slot.SetActive(known);
        if (known) SetTrophyItemView(curHonorId);
    }

    public void SetTrophyItemView(int targetId)
    {
        if (!HonorConf.HasKey(targetId))
        {
            Log.Warning("NO FIND honorId: " + targetId);
            return;
        }
        switch (HonorDB.Instance().GetTrophyState(targetId))
        {
            case HonorDB.TrophyState.NORMAL:
                HideTrophyInfo(false);
                SetTrophyInfo();
                HideAwardEffect(true);
                break;
            case HonorDB.TrophyState.CANAWARD:
                HideTrophyInfo(false);
                SetTrophyInfo();
                // Already showing its claim: the breathing goes on undisturbed.
                if (_redImg is { ActiveSelf: true }) break;
                HideAwardEffect(false);
                IconBreathe();
                break;
            default:
                SetTrophyInfo();
                HideAwardEffect(true);
                HideTrophyInfo(true);
                break;
        }
    }

    public void SetTrophyInfo()
    {
        var data = HonorDB.Instance().GetHonorData(honorId);
        var conf = HonorConf.GetHonorConf(honorId, data.GetLev);
        if (conf == null) return;
        if (_honorIcon != null) _honorIcon.Sprite = SpriteAtlasMgr.GetSprite(conf.Icon);
        if (_scoreText != null)
            _scoreText.Text = data.CollectNum.ToString(CultureInfo.InvariantCulture) + "/" + conf.Aim.ToString(CultureInfo.InvariantCulture);
        if (_lvImg != null) _lvImg.Sprite = SpriteAtlasMgr.GetSprite(HonorConf.levIconList[Math.Min(2, data.GetLev)]);
        if (_itemIcon != null) _itemIcon.Sprite = ItemView.ItemIcon(conf.Award);
        // A claim always gives one unit.
        _itemScore?.Node.SetActive(false);
    }

    /// <summary>The red dot and the light; turning them off stops the breathing and resets the icon.</summary>
    public void HideAwardEffect(bool isHide)
    {
        _redImg?.SetActive(!isHide);
        _effectLight?.SetActive(!isHide);
        if (!isHide) return;
        _breathe?.Kill();
        _breathe = null;
        if (_itemIcon != null) _itemIcon.Node.LocalScale = Vector3.One;
    }

    /// <summary>At the last level the reward and the progress give way to "MaxTxt".</summary>
    public void HideTrophyInfo(bool isHide)
    {
        _item?.SetActive(!isHide);
        _scoreText?.Node.SetActive(!isHide);
        _maxTxt?.SetActive(isHide);
    }

    public void IconBreathe()
    {
        if (_itemIcon == null) return;
        _breathe?.Kill();
        var n = _itemIcon.Node;
        n.LocalScale = new Vector3(BREATHE_FROM, BREATHE_FROM, 1);
        _breathe = n.ScaleTo(new Vector3(BREATHE_TO, BREATHE_TO, 1), BREATHE_TIME).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>A tap claims the level; a failed claim shows what the trophy asks for.</summary>
    public void onClick()
    {
        if (AwardAniView.IsAnyPlaying) return;
        if (HonorDB.Instance().SaveGetLev(honorId)) return;
        var data = HonorDB.Instance().GetHonorData(honorId);
        var conf = HonorConf.GetHonorConf(honorId, data.GetLev);
        if (conf == null) return;
        // The page this trophy lies on: the home screen's and one opened alone may both exist.
        (slot.GetComponentInParent<AchieveView>() ?? AchieveView.Instance)?.ShowTip(conf.Des, conf.Aim, slot);
    }
}
