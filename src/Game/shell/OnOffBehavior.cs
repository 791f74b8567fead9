using Engine;
using Engine.UI;
using Game.Ads;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// A settings switch bound to one stored key ("sound", "music" or "notice"): shows the stored state and
/// inverts it on a click. The music switch also mutes the adverts, so a player who silenced the game is not
/// played an advert's sound.
/// </summary>
public sealed class OnOffBehavior : Component
{
    public Image? image;
    public Node? offText;
    public Node? onText;
    public string strKey = "";
    public bool flag;
    public Sprite? offSprite;
    public Sprite? onSprite;

    protected override void Start()
    {
        flag = SettingDB.Instance().GetStatus(strKey);
        UpdateStatus();
    }

    /// <summary>The switch's control.</summary>
    public void OnClick()
    {
        flag = !flag;
        UpdateStatus();
        SettingDB.Instance().SetStatus(strKey, flag);
        if (strKey == SettingDB.MUSIC)
        {
            MusicBase.Instance?.OnOff();
            AdManager.Instance.IsMute = !flag;
        }
        else if (strKey == SettingDB.SOUND)
        {
            SoundBase.Instance?.OnOff();
        }
    }

    /// <summary>Shows the state: the matching caption and sprite.</summary>
    public void UpdateStatus()
    {
        offText?.SetActive(!flag);
        onText?.SetActive(flag);
        if (image != null) image.Sprite = flag ? onSprite : offSprite;
    }
}
