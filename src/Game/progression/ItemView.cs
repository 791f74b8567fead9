using System.Globalization;
using Engine;
using Engine.UI;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>One prize cell: the item's icon, its count ("X" in front for gold only), an optional background and a
/// collected mark that greys the cell.</summary>
public sealed class ItemView : Component
{
    public const string TEMPLATE_NAME = "Item";

    private int _itemId = G.ID_GOLD;
    private bool _isShowBg = true;
    private Image? _bg, _icon;
    private Label? _score;
    private Node? _getImg;

    public int ItemId => _itemId;

    private void Find()
    {
        if (_icon != null) return;
        _bg = Node.Find("ItemBg")?.GetComponent<Image>();
        _icon = Node.Find("Icon")?.GetComponent<Image>();
        _score = Node.Find("Score")?.GetComponent<Label>();
        _getImg = Node.Find("GetImg");
    }

    public void SetItemView(int id, int nNum, bool isBg)
    {
        Find();
        _itemId = id;
        _isShowBg = isBg;
        if (_icon != null) _icon.Sprite = UIMgr.instance()?.GetItemIcon(id) ?? ItemIcon(id);
        var num = nNum.ToString(CultureInfo.InvariantCulture);
        if (_score != null) _score.Text = id == G.ID_GOLD ? "X" + num : num;
        _bg?.Node.SetActive(_isShowBg);
        IsCollectItem(false);
    }

    /// <summary>Shows the check mark and greys the cell when the prize has been collected.</summary>
    public void IsCollectItem(bool isGet)
    {
        Find();
        _getImg?.SetActive(isGet);
        var mat = isGet ? Material.Grey : null;
        if (_bg != null) _bg.Material = mat;
        if (_icon != null) _icon.Material = mat;
    }

    /// <summary>An item's icon straight from the atlas (the view manager's lookup needs a running scene).</summary>
    public static Sprite? ItemIcon(int id) =>
        G.ITEM_ICONS.TryGetValue(id, out var name) ? SpriteAtlasMgr.GetSprite(name) : null;
}
