using Engine;
using Engine.UI;
using Game.Data;
using Game.Shell;
using GlobalSpace;
using Zandrik3D;

namespace Game.Progression;

/// <summary>
/// The rating prompt: the player picks one to five stars; five open the store's rating page, fewer the
/// feedback box. Either answer is final: the home page's rating button goes for good.
/// </summary>
public sealed class PraiseView : Component
{
    public const string NAME = "PraiseView";
    public const string FEEDBACK_VIEW = "FeedBackView";

    public Image?[] stars = new Image?[5];
    public Node? content;
    public Button? rateBtn;
    public Label? meme;
    public Image? memeImg;
    public int selectIndex = -1;
    public string memeIconName = "icon_02";
    public string memeTextI18n = "^meme_";
    public static readonly Color badColor = Color.FromBytes(244, 51, 134);
    public static readonly Color goodColor = Color.FromBytes(29, 173, 57);

    protected override void Start()
    {
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } s) s.Color = s.Color.WithAlpha(0);
        meme?.Node.SetActive(false);
        memeImg?.Node.SetActive(false);
        SetRateEnabled(false);
    }

    /// <summary>A star's control: stars up to <paramref name="index"/> light up and the rate button wakes.</summary>
    public void OnStarClick(int index)
    {
        if (index < 0 || index >= stars.Length) return;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } s) s.Color = s.Color.WithAlpha(i <= index ? 1 : 0);
        content?.SetActive(false);
        if (rateBtn != null && !rateBtn.Interactable) ResumeButton();
        SetMeme(index);
        selectIndex = index;
    }

    /// <summary>The rate control: nothing until a star is chosen.</summary>
    public void OnRateClick()
    {
        if (selectIndex < 0) return;
        DestroyParent();
        if (selectIndex < 4) UIMgr.instance()?.PopUp(FEEDBACK_VIEW);
        else ZKAppHelper.ShowStoreRate(BuildConfig.AndroidAppID);
        LocalDB.instance().SetInt(G.PRIASE_TAG, 1);
        LoginView.Instance?.SetPraiseActive(false);
    }

    /// <summary>The face and words for the stars chosen: red for one or two, green from three.</summary>
    public void SetMeme(int index)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (memeImg != null)
        {
            memeImg.Node.SetActive(true);
            memeImg.Sprite = UIMgr.instance()?.GetIcon(memeIconName + index.ToString(ci)) ?? memeImg.Sprite;
        }
        if (meme != null)
        {
            meme.Node.SetActive(true);
            meme.SetKey(memeTextI18n + index.ToString(ci));
            meme.Color = index <= 1 ? badColor : goodColor;
        }
    }

    /// <summary>The rate button in its enabled look.</summary>
    public void ResumeButton() => SetRateEnabled(true);

    private void SetRateEnabled(bool on)
    {
        if (rateBtn == null) return;
        rateBtn.Interactable = on;
        rateBtn.Node.Find("DisableText")?.SetActive(!on);
        rateBtn.Node.Find("EnableText")?.SetActive(on);
    }

    public void DestroyParent()
    {
        var helper = GetComponent<MessageBoxHelper>();
        if (helper != null) helper.DestroyParent();
        else Node.Destroy(Node.Parent ?? Node);
    }
}
