using System.Numerics;
using Engine;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Flow;

/// <summary>
/// Playing without the pointer: 1, 2 and 3 pick up the left, middle and right chip, the arrows move it over the
/// board cell by cell (its shadow and wipe preview follow), Enter or Space drops it where it fits, Escape puts
/// it back (and only then is not the back key), R turns it in rotation mode. With no chip in the hand Tab and
/// Enter belong to the focus ring over the open view's buttons.
/// </summary>
public static class KeyboardPlay
{
    private static readonly WorldLocal<DragBehaviour?> HeldW = new();
    private static ref DragBehaviour? _held => ref HeldW.Ref;
    private static readonly WorldLocal<int> XW = new(() => Core.SIZE / 2 - 1);
    private static ref int _x => ref XW.Ref;
    private static readonly WorldLocal<int> YW = new(() => Core.SIZE / 2 - 1);
    private static ref int _y => ref YW.Ref;


    /// <summary>The chip in the hand by the keys, or null.</summary>
    public static string? HeldChip => IsHolding ? _held!.Node.Name : null;

    /// <summary>The board cell the anchor block of a chip in the hand lies over.</summary>
    public static (int X, int Y) Cursor => (_x, _y);

    private static bool IsHolding => _held is { IsDestroyed: false, draging: true, heldByKeys: true };

    /// <summary>The frame's keys; installed as the engine's key handler while the game's UI root lives.</summary>
    public static void Handle()
    {
        if (!IsHolding) _held = null;
        for (int i = 0; i < 3; i++)
        {
            var key = GameKey.Digit1 + i;
            if (!Input.KeyPressed(key)) continue;
            Input.TakeKey(key);
            Pick(i);
        }
        if (IsHolding) HandleHeld();
        else if (DragBehaviour.ClickHeld is { } clicked && Take(GameKey.Escape))
        {
            Input.TakeBack();
            clicked.PutBack();
        }
        FocusRing.Handle();
    }

    private static void HandleHeld()
    {
        int dx = 0, dy = 0;
        if (Take(GameKey.Left)) dx--;
        if (Take(GameKey.Right)) dx++;
        if (Take(GameKey.Up)) dy--;
        if (Take(GameKey.Down)) dy++;
        if (dx != 0 || dy != 0)
        {
            _x = Math.Clamp(_x + dx, 0, Core.SIZE - 1);
            _y = Math.Clamp(_y + dy, 0, Core.SIZE - 1);
            Follow();
        }
        if (Take(GameKey.R) && Core.gameCtrl?.inRotationing == true && _held!.Node.GetComponent<Chip>() is { } chip)
        {
            chip.Rotation90();
            chip.putdownXY = Vector2Int.None; // the shape changed: the same cell needs a new shadow
            Follow();
        }
        bool drop = Take(GameKey.Enter) | Take(GameKey.Space);
        if (drop && !_held!.KeyPutDown()) SoundBase.Instance?.PlayPickupClip();
        if (Take(GameKey.Escape))
        {
            Input.TakeBack();
            _held!.PutBack();
        }
        if (!IsHolding) _held = null;
    }

    private static bool Take(GameKey key)
    {
        if (!Input.KeyPressed(key)) return false;
        Input.TakeKey(key);
        return true;
    }

    private static void Pick(int slot)
    {
        var ctrl = Core.gameCtrl;
        if (ctrl == null || !GameViewOnTop(ctrl)) return;
        var chip = ctrl.FindChipByName(ctrl.chipNameList[slot]);
        var drag = chip?.Node.GetComponent<DragBehaviour>();
        if (chip == null || drag == null || drag == _held) return;
        if (IsHolding) _held!.PutBack();
        _held = null;
        if (drag.draging) return; // a finger holds it
        if (!drag.BeginKeyMove(GameAutomation.PointerFor(chip, _x, _y))) return;
        _held = drag;
        Follow();
    }

    private static void Follow()
    {
        if (!IsHolding || _held!.Node.GetComponent<Chip>() is not { } chip) return;
        _held.KeyMove(GameAutomation.PointerFor(chip, _x, _y));
    }

    // Chips are picked only from the board itself, not through a box or page laid over it.
    private static bool GameViewOnTop(GameCtrl ctrl)
    {
        var top = FocusRing.TopView();
        if (top == null) return false;
        for (var n = ctrl.Node; n != null; n = n.Parent)
            if (n == top) return true;
        return false;
    }
}
