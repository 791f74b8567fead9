using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Puzzle;

namespace Game.Flow;

// The tray: dealing, fitting, the last-chance hint and the lost game.
public sealed partial class GameCtrl
{
    public const string HINT_NAME = "hint";

    public Chip? NewChip(float x, float y, string name) => NewChip(x, y, name, out _);

    /// <param name="kept">The chip was kept from an earlier deal (its first frame has passed).</param>
    private Chip? NewChip(float x, float y, string name, out bool kept)
    {
        kept = false;
        if (chipTemplate == null || chipPanelTf == null) return null;
        var spare = TakeSpareChip();
        kept = spare != null;
        var n = spare?.Node ?? chipTemplate();
        n.Name = name;
        n.SetParent(chipPanelTf);
        n.LocalPosition = new Vector3(x, y, 0);
        var chip = spare ?? n.GetComponent<Chip>();
        if (spare != null) n.GetComponent<DragBehaviour>()?.Reseat();
        // The chip shows the model's slot of its name: what it is dealt, turned or dropped is the game's.
        if (chip != null && Model.Slot(name) is { } slot)
        {
            slot.Fill();
            chip.Bind(slot);
        }
        return chip;
    }

    public void CreateChips()
    {
        if (GuideData.IsDoGuiding() && !GuideData.IsGuideRankChip()) return;
        for (int i = 0; i < chipNameList.Length; i++) NewChip(chipSlotX[i], 0, chipNameList[i])?.Init();
        Core.SaveGameDataSoon();
    }

    /// <summary>The saved tray: each slot gets its saved shape (and a new colour), −1 leaves it empty.</summary>
    public void LoadSaveChips()
    {
        var ids = GameDB.Instance().GetGameChips();
        for (int i = 0; i < chipNameList.Length; i++)
        {
            if (ids[i] == -1) RemoveChip(chipNameList[i]);
            else SetChipByShapeId(chipNameList[i], ids[i]);
        }
    }

    /// <summary>A new tray once no chip is left to play; an empty chip (a shape a damaged save named) counts as none.</summary>
    public void CheckAndNewChips()
    {
        if (Model.HasPlayableChip()) return;
        foreach (var name in chipNameList) RemoveChip(name);
        CreateChips();
    }

    public Chip? FindChipByName(string name)
    {
        var n = chipPanelTf?.Find(name);
        return n == null || n.IsDestroyed ? null : n.GetComponent<Chip>();
    }

    public void RemoveChip(string name)
    {
        Model.Slot(name)?.Empty();
        var c = FindChipByName(name);
        if (c != null) ReleaseChip(c);
    }

    // ---- chips kept for the next deals --------------------------------------------------------------------

    /// <summary>Most chips kept out of the tray; a tray of three, dealt while up to three wait out their frame.</summary>
    public const int SPARE_CHIPS = 6;

    // Chips taken out of the tray, inactive under a hidden holder, with the frame they left in: one waits for
    // the next frame before it is dealt again, so nothing of the frame that took it away (the pointer events
    // of its drop) reaches it in its next life.
    private readonly List<(Chip Chip, long Frame)> _spareChips = new(SPARE_CHIPS);
    private Node? _chipHolder;

    /// <summary>Takes a chip out of the tray: kept for a later deal, or destroyed when enough are kept.</summary>
    public void ReleaseChip(Chip chip)
    {
        var n = chip.Node;
        if (_spareChips.Count >= SPARE_CHIPS || IsDestroyed)
        {
            Node.DestroyImmediate(n);
            return;
        }
        if (_chipHolder == null || _chipHolder.IsDestroyed)
        {
            _chipHolder = new Node("SpareChips", Node);
            _chipHolder.SetActive(false);
        }
        // what a destroyed node's tweens and pointer would do: die without their completion, let go of it
        Engine.Tweening.TweenManager.Default.KillTargetsWithin(n);
        Engine.UI.EventSystem.Current?.Forget(n);
        chip.Retire();
        n.GetComponent<DragBehaviour>()?.Retire();
        n.SetParent(_chipHolder);
        _spareChips.Add((chip, Time.FrameCount));
    }

    private Chip? TakeSpareChip()
    {
        // the latest kept first (its images are the likeliest to be at hand)
        for (int i = _spareChips.Count - 1; i >= 0; i--)
        {
            var (chip, frame) = _spareChips[i];
            if (frame >= Time.FrameCount) continue;
            _spareChips.RemoveAt(i);
            if (chip.IsDestroyed || chip.Node.IsDestroyed) continue;
            return chip;
        }
        return null;
    }

    public void SetChipByShapeId(string name, int shapeId)
    {
        var chip = FindChipByName(name);
        bool kept = false;
        if (chip == null)
        {
            float x = name == chipNameList[0] ? chipSlotX[0] : name == chipNameList[2] ? chipSlotX[2] : 0f;
            chip = NewChip(x, 0, name, out kept);
        }
        if (chip == null) return;
        if (shapeId < 0)
        {
            // a new chip is dealt in its first frame; one kept from an earlier deal has had that frame: now
            if (kept) chip.Init();
            return;
        }
        Log.Info("SetShapeId-->" + shapeId);
        chip.SetShapeId(shapeId);
    }

    /// <summary>The tray's shape ids from the game model, −1 for an empty slot.</summary>
    public int[] GetChipsShapeId() => Model.TrayShapeIds();

    public void UpdateChipsEnable()
    {
        DestroyHint();
        int fits = 0;
        Chip? last = null;
        foreach (var name in chipNameList)
        {
            var chip = FindChipByName(name);
            if (chip == null) continue;
            if (chip.UpdateIsEnable())
            {
                fits++;
                last = chip;
            }
        }
        if (fits == 1 && last != null) NewHintChip(last);
    }

    public bool CheckGameOver() => Model.CheckGameOver();

    // ---- last-chance hint ---------------------------------------------------------------------------------

    public Node? HintNode => _hint;

    public void NewHintChip(Chip chip)
    {
        var seat = Core.IsOnlyOneSeat(ChipPos.GetIndexPos(chip.shapeId));
        if (seat == Vector2Int.None || gameRect == null) return;
        Log.Info("剩最后一个机会了 ==！！！！" + seat);
        var hint = new Node(HINT_NAME, gameRect);
        hint.AddComponent(new LayoutElement { IgnoreLayout = true });
        var group = hint.AddComponent<FadeGroup>();
        group.BlocksRaycasts = false;
        var sprite = ResourceMgr.GetIcon("bg_027");
        foreach (var o in ChipPos.GetIndexPos(chip.shapeId)!)
        {
            var cell = GetBgCell(seat.x + o.x, seat.y + o.y);
            if (cell == null) continue;
            var n = new Node("h", hint);
            var img = n.AddComponent(new Image(sprite) { RaycastTarget = false });
            n.Size = cell.Node.Size;
            n.WorldPosition = cell.Node.WorldPosition;
        }
        _hint = hint;
        hintSequence = Tween.Sequence().SetTarget(hint);
        hintSequence.Append(group.FadeTo(0f, 1f));
        hintSequence.Append(group.FadeTo(1f, 1f));
        hintSequence.SetLoops(-1);
    }

    public void DestroyHint()
    {
        hintSequence?.Kill();
        hintSequence = null;
        if (_hint != null && !_hint.IsDestroyed) Node.DestroyImmediate(_hint);
        _hint = null;
    }

    public void HideHintChip() => _hint?.SetActive(false);

    public void ShowHintChip() => _hint?.SetActive(true);
}
