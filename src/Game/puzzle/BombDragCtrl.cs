using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Progression;
using Game.Shell;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// A bomb button: pressing it enters bomb mode (the overlay, the glow, the bomb shade panel over the board),
/// a press on the board or a drag from the button aims, and a hit on blocks starts the blast, which goes
/// off 0.7 s later and pays one bomb. Pressing the button again, the back key or a miss leave the mode.
/// </summary>
public sealed class BombDragCtrl : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>From the start of the blast animation to the bang.</summary>
    public const float BLAST_DELAY = 0.7f;

    public int bombType = (int)EBoomType.SMALL_BOMB;
    public bool isUsing;
    public Bomb? CurBomb;

    public Node? icon;
    public Node? effectLight;
    public Node? numBg;
    public SkeletonPlayer? boomGraphic;
    public BombShadePanel? bombShadePanel;
    public Node? chipPanel;
    public Node? bottomPanel;
    private FadeGroup? _bottomGroup;
    private FadeGroup? _chipGroup;
    private bool _found;

    // At start: the view is complete by then (the button is built before the bomb shade panel).
    protected override void Start() => Find();

    private void Find()
    {
        if (_found) return;
        _found = true;
        CurBomb = new Bomb(bombType);
        icon = Node.Find("Icon");
        effectLight = Node.Find("Effect_Light");
        numBg = Node.Find("NumBg");
        boomGraphic = Node.Find("BoomGraphic")?.GetComponent<SkeletonPlayer>();
        if (boomGraphic != null) boomGraphic.Complete += _ => boomGraphic.Node.SetActive(false);
        bottomPanel = Node.Parent;
        var view = bottomPanel?.Parent;
        bombShadePanel = view?.Find("BombShadePanel")?.GetComponent<BombShadePanel>();
        chipPanel = view?.Find("ChipPanel");
        _bottomGroup = bottomPanel?.GetComponent<FadeGroup>();
        _chipGroup = chipPanel?.GetComponent<FadeGroup>();
        if (bombShadePanel == null) Log.Error("[E]: bomb button '" + Node.Name + "' finds no BombShadePanel");
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Find();
        SoundBase.Instance?.PlayButtonClick();
        if (isUsing)
        {
            if (GuideData.IsDoGuideByKey(8)) return;
            EndDragHandle();
            return;
        }
        if (Core.InGameFail() || !ConditionDrag()) return;
        isUsing = true;
        effectLight?.SetActive(true);
        if (bombShadePanel != null)
        {
            bombShadePanel.SetTarget(this);
            bombShadePanel.Node.SetActive(true);
        }
        ShowShadePanel();
        numBg?.SetActive(false);
        if (GuideData.IsDoGuideByKey(5)) GuideData.DoNextGuide();
    }

    /// <summary>Whether a bomb is in stock; without one the props offer opens.</summary>
    public bool ConditionDrag()
    {
        if (LocalDB.instance().CalculateItemCount(bombType, 1)) return true;
        PropsView.Offer(bombType);
        return false;
    }

    public void ShowShadePanel() => ShadePanelMgr.Instance.ShowShadePanel((eShadeEnum)bombType, null);

    // A drag that starts on the button aims with the finger and fires where it is released on the board.
    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!isUsing || CurBomb == null) return;
        CurBomb.calculateDrop(eventData.Position.X, eventData.Position.Y);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isUsing || CurBomb == null) return;
        CurBomb.calculateDrop(eventData.Position.X, eventData.Position.Y);
        // Released off the board: still aiming.
        if (CurBomb.DropX < 0) return;
        UsePointBomb(eventData);
    }

    public void UsePointBomb(PointerEventData eventData)
    {
        if (CurBomb == null) return;
        if (!LocalDB.instance().CalculateItemCount(bombType, 1))
        {
            PropsView.Offer(bombType);
            return;
        }
        CurBomb.calculateDrop(eventData.Position.X, eventData.Position.Y);
        if (CurBomb.IsCanUseBomb()) PlayBoomEffect();
        else if (!GuideData.IsDoGuideByKey(8)) EndDragHandle();
    }

    public void PlayBoomEffect()
    {
        if (boomGraphic != null && CurBomb != null)
        {
            var n = boomGraphic.Node;
            n.WorldPosition = CurBomb.BoomPoint();
            n.SetActive(true);
            n.SetAsLastSibling();
            boomGraphic.SetAnimation(0, Bomb.boomEffect[bombType], false);
        }
        Invoke(nameof(BombSound), BLAST_DELAY);
    }

    public void BombSound()
    {
        Core.gameCtrl?.ShakeCamera();
        CurBomb?.BlowUP();
        var sound = SoundBase.Instance;
        if (bombType == (int)EBoomType.SMALL_BOMB) sound?.PlayBombClip();
        else
        {
            sound?.PlayBigBombClip();
            sound?.PlayWipeClip();
        }
        EndDragHandle();
    }

    /// <summary>Leaves bomb mode. An aim that has no blast on its way is unmarked.</summary>
    public void EndDragHandle()
    {
        LockOptGroup(true);
        bombShadePanel?.Node.SetActive(false);
        effectLight?.SetActive(false);
        numBg?.SetActive(true);
        ShadePanelMgr.Instance.HideShadePanel();
        if (!IsInvoking(nameof(BombSound))) CurBomb?.ClearArea();
        isUsing = false;
    }

    public void LockOptGroup(bool flag)
    {
        if (_bottomGroup != null) { _bottomGroup.Interactable = flag; _bottomGroup.BlocksRaycasts = flag; }
        if (_chipGroup != null) { _chipGroup.Interactable = flag; _chipGroup.BlocksRaycasts = flag; }
    }

    protected override void OnDestroy() => CancelInvoke();
}
