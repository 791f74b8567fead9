using Engine;
using Engine.UI;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The props offer, opened when a prop is pressed with an empty stock. For now it names the prop with its
/// description and icon and can be closed; buying and watching for props come with the economy.
/// </summary>
public sealed class PropsView : Component
{
    public const string NAME = "PropsView";

    public int propsId;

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

    public void SetPropsViewId(int id)
    {
        propsId = id;
        if (!G.ITEM_DIC.TryGetValue(id, out var info))
        {
            Log.Error("[E]: PropsView: no item " + id);
            return;
        }
        SetText("Image/TitleText", info.sTitle);
        SetText("Image/DesText", info.sDes);
        var icon = Node.Find("Image/ItemSprite")?.GetComponent<Image>();
        if (icon != null) icon.Sprite = ResourceMgr.GetIcon(info.sIcon);
    }

    private void SetText(string path, string key)
    {
        var label = Node.Find(path)?.GetComponent<Label>();
        if (label == null) return;
        label.Text = key; // a "^" key is translated as it is set
    }
}
