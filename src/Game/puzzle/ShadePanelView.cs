using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Flow;
using Game.Shell;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// The full-screen overlay while a prop is used: it darkens everything but the objects of its kind, which
/// it raises above itself through their canvas overrides, and names the prop with its description and icon.
/// </summary>
public sealed class ShadePanelView : Component, IPointerClickHandler, IReturnEvent
{
    public const float FADE_IN = 0.5f;

    public eShadeEnum curShadeEnum;
    public readonly Dictionary<eShadeEnum, List<Node>> cache = new();
    private FadeGroup? _group;
    private Tween? _fade;

    protected override void Awake()
    {
        _group = Node.GetOrAddComponent<FadeGroup>();
        // The blurred backdrop lies under everything the overlay shows.
        var blur = Templates.Instantiate(UIMgr.LOW_BLUR, Node);
        if (blur != null)
        {
            blur.SetAsFirstSibling();
            blur.LocalPosition = default;
        }
    }

    protected override void OnEnable() => ReturnEvent.Instance.AddListener(this);

    protected override void OnDisable() => ReturnEvent.Instance.RemoveListener(this);

    public void ShowShadePanelView(eShadeEnum kind)
    {
        if (Node.ActiveSelf) return;
        curShadeEnum = kind;
        var objs = Raised(kind);
        for (int i = 0; i < objs.Count; i++)
        {
            var over = objs[i].GetComponent<CanvasOverride>();
            if (over == null) continue;
            over.SortingOrder = i + 1;
            over.Enabled = true;
        }
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (_group != null)
        {
            _fade?.Kill();
            _group.Alpha = 0;
            _fade = _group.FadeTo(1f, FADE_IN).SetTarget(Node);
        }
        ShowDescription(kind);
    }

    /// <summary>The objects of the kind's paths that exist, looked up once per kind.</summary>
    public List<Node> Raised(eShadeEnum kind)
    {
        if (cache.TryGetValue(kind, out var list)) return list;
        list = new List<Node>();
        var canvas = Node.Parent;
        if (ShadeDefine.popObjPath.TryGetValue(kind, out var paths) && canvas != null)
            foreach (var path in paths)
            {
                var n = canvas.Find(path);
                if (n != null) list.Add(n);
                else Log.Warning("ShadePanelView: nothing at '" + path + "' to raise");
            }
        cache[kind] = list;
        return list;
    }

    private void ShowDescription(eShadeEnum kind)
    {
        var des = Node.Find("DesPanel");
        if (des == null) return;
        if (!G.ITEM_DIC.TryGetValue((int)kind, out var info))
        {
            des.SetActive(false);
            return;
        }
        des.SetActive(true);
        if (Node.Parent != null) des.GetComponent<Game.Content.Views.DesPanelLayout>()?.Place(kind, Node.Parent);
        SetText("DesPanel/TitleText", info.sTitle);
        SetText("DesPanel/DesText", info.sDes);
        var icon = Node.Find("DesPanel/ItemSprite")?.GetComponent<Image>();
        if (icon != null) icon.Sprite = ResourceMgr.GetIcon(info.sIcon);
    }

    private void SetText(string path, string key)
    {
        var label = Node.Find(path)?.GetComponent<Label>();
        if (label == null) return;
        label.Text = key; // a "^" key is translated as it is set
    }

    public void EndShadePanel()
    {
        if (cache.TryGetValue(curShadeEnum, out var objs))
            foreach (var n in objs)
            {
                if (n.IsDestroyed) continue;
                var over = n.GetComponent<CanvasOverride>();
                if (over != null) over.Enabled = false;
            }
        _fade?.Kill();
        _fade = null;
        Node.SetActive(false);
    }

    public void OnPointerClick(PointerEventData eventData) => ShadePanelMgr.Instance.EndShadePanel();

    public bool OnRetrunClick()
    {
        if (GuideData.IsDoGuiding()) return true;
        // The bomb shade panel below answers the key for the bombs.
        if (curShadeEnum is eShadeEnum.SmallBomb or eShadeEnum.BigBomb) return false;
        ShadePanelMgr.Instance.EndShadePanel();
        return true;
    }
}
