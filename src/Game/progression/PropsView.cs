using Engine;
using Engine.UI;
using Game.Data;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The prop offer ("PropsView"), opened when a prop is pressed with an empty stock: one of the prop for its
/// price in gold; with too little gold it offers free gold on top and keeps the offer open.
/// </summary>
public sealed class PropsView : Component, IReturnEvent
{
    public const string NAME = "PropsView";

    private int _itemId = G.IID_ROTATION;
    public StrItemInfo? itemInfo;

    private bool _initOk;

    public int ItemId => _itemId;

    /// <summary>Pops the offer up for the item.</summary>
    public static PropsView? Offer(int itemId)
    {
        var ui = UIMgr.instance();
        if (ui == null)
        {
            Log.Warning("PropsView: no view manager to show the offer for " + itemId);
            return null;
        }
        var view = ui.PopUp(NAME)?.GetComponent<PropsView>();
        view?.SetPropsViewId(itemId);
        return view;
    }

    protected override void Awake()
    {
        Node.Find("Bg/BuyBtn")?.GetComponent<Button>()?.OnClick.AddListener(BuyPropsItem);
    }

    protected override void Start()
    {
        if (!_initOk) InitPropsView();
    }

    protected override void OnEnable() => ReturnEvent.Instance.AddListener(this);

    protected override void OnDisable() => ReturnEvent.Instance.RemoveListener(this);

    public void SetPropsViewId(int id)
    {
        if (!G.ITEM_DIC.ContainsKey(id))
        {
            Log.Error("[E]: PropsView: no item " + id);
            return;
        }
        _itemId = id;
        InitPropsView();
    }

    public void InitPropsView()
    {
        if (!G.ITEM_DIC.TryGetValue(_itemId, out var info)) return;
        itemInfo = info;
        _initOk = true;
        SetText("Bg/TitleTxt", info.sTitle);
        SetText("Bg/DesText", info.sDes);
        var cost = Node.Find("Bg/BuyBtn/CostText")?.GetComponent<Label>();
        if (cost != null) cost.Text = info.costCoin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var icon = Node.Find("Bg/IconBg/IconImg")?.GetComponent<Image>();
        if (icon != null) icon.Sprite = ResourceMgr.GetIcon(info.sIcon);
    }

    public void BuyPropsItem()
    {
        if (itemInfo == null) return;
        if (!LocalDB.instance().DeleteItemCount(G.ID_GOLD, itemInfo.costCoin))
        {
            // Too little gold: nothing is taken, free gold is offered on top and this offer stays.
            UIMgr.instance()?.PopUp(GoldView.NAME);
            return;
        }
        LocalDB.instance().AddItemCount(_itemId, 1);
        Close();
    }

    public bool OnRetrunClick()
    {
        Close();
        return true;
    }

    private void Close()
    {
        var helper = Node.GetComponent<MessageBoxHelper>();
        if (helper != null) helper.DestroyParent();
        else Node.Destroy(Node.Parent ?? Node);
    }

    private void SetText(string path, string key)
    {
        var label = Node.Find(path)?.GetComponent<Label>();
        if (label != null) label.Text = key; // a "^" key is translated as it is set
    }
}
