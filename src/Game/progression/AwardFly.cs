using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Content;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The steps the grade-up pop-up and the award overlay share: prize slots that pop in one after another, then
/// rise, shrink and fly to their button with a trail of light, the button pulsing and a star burst at the end.
/// </summary>
public static class AwardFly
{
    public const int SLOTS = 4;
    public const float POP_GAP = 0.3f;
    public const float POP_TIME = 0.5f;
    public const float RISE_Y = 100f;
    public const float RISE_TIME = 0.2f;
    public const float FLY_TIME = 0.4f;
    public const float PULSE_TIME = 0.2f;

    /// <summary>The slot nodes "ItemPanel/ItemBg0".."ItemBg3" under a view's root.</summary>
    public static Node?[] FindSlots(Node root)
    {
        var slots = new Node?[SLOTS];
        for (int i = 0; i < SLOTS; i++) slots[i] = root.Find("ItemPanel/ItemBg" + i.ToString(CultureInfo.InvariantCulture));
        return slots;
    }

    /// <summary>Shows the first prizes in the slots (icon, "X" and the count), hides the others; returns how many show.</summary>
    public static int Fill(Node?[] slots, IReadOnlyList<G.AwardConf> prizes)
    {
        int shown = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot == null) continue;
            bool on = i < prizes.Count;
            slot.SetActive(on);
            if (!on) continue;
            var p = prizes[i];
            var icon = slot.Find("Icon")?.GetComponent<Image>();
            if (icon != null) icon.Sprite = ItemView.ItemIcon(p.ItemId);
            var num = slot.Find("Num")?.GetComponent<Label>();
            if (num != null) num.Text = "X" + p.ItemNum.ToString(CultureInfo.InvariantCulture);
            slot.Find("Effect_Light")?.SetActive(true);
            slot.LocalScale = new Vector3(0, 0, 1);
            shown++;
        }
        return shown;
    }

    /// <summary>Scale 0 → 1.3 over 0.3 s, then → 1 over 0.2 s, starting at <paramref name="at"/>.</summary>
    public static void PopIn(Sequence seq, Node slot, float at)
    {
        seq.Insert(at, slot.ScaleTo(1.3f, 0.3f));
        seq.Insert(at + 0.3f, slot.ScaleTo(1f, 0.2f));
    }

    /// <summary>Rises, shrinks to 0.4 while flying to <paramref name="target"/>, then the target pulses and a
    /// star burst plays there; the slot hides on arrival. Returns the time the step ends.</summary>
    public static float PackUp(Sequence seq, Node slot, float at, Node? target, Node burstParent)
    {
        var home = slot.LocalPosition;
        seq.Insert(at, slot.MoveYTo(home.Y + RISE_Y, RISE_TIME));
        float fly = at + RISE_TIME;
        seq.InsertCallback(fly, () => slot.Find("Effect_Light")?.SetActive(false));
        seq.InsertCallback(fly, () => Trail(slot, true));
        seq.Insert(fly, slot.ScaleTo(0.4f, FLY_TIME));
        if (target != null) FlyTo(seq, slot, fly, target);
        float land = fly + FLY_TIME;
        seq.InsertCallback(land, () =>
        {
            Trail(slot, false);
            slot.SetActive(false);
            if (target == null || target.IsDestroyed) return;
            Pulse(target);
            StarBurst(burstParent, target.WorldPosition);
        });
        return land + PULSE_TIME;
    }

    /// <summary>Moves the slot towards the target's current position, read when the flight begins.</summary>
    public static void FlyTo(Sequence seq, Node slot, float at, Node target)
    {
        Vector2 from = default;
        seq.InsertCallback(at, () => from = slot.WorldPosition);
        seq.Insert(at, Tween.To(() => 0f, t =>
        {
            if (target.IsDestroyed) return;
            slot.WorldPosition = Vector2.Lerp(from, target.WorldPosition, t);
        }, 1f, FLY_TIME).SetEase(Ease.OutCubic).SetTarget(slot));
    }

    /// <summary>To 0.8 over 0.1 s and back to 1 over 0.1 s with an elastic ease.</summary>
    public static void Pulse(Node button)
    {
        TweenManager.Default.Kill(button);
        var seq = Tween.Sequence().SetTarget(button);
        seq.Append(button.ScaleTo(0.8f, 0.1f));
        seq.Append(button.ScaleTo(1f, 0.1f).SetEase(Ease.OutElastic, 1f, 0.3f));
    }

    private static void Trail(Node slot, bool on)
    {
        var trail = slot.Find("Trail");
        if (trail == null)
        {
            if (!on) return;
            trail = new Node("Trail", slot) { Size = new Vector2(200, 200) };
            trail.SetAsFirstSibling();
            trail.AddComponent(new Image(SpriteAtlasMgr.GetSprite(ArtNames.Glow)) { RaycastTarget = false, Color = new Color(1f, 0.9f, 0.5f, 0.9f) });
        }
        trail.SetActive(on);
    }

    /// <summary>Six sparks that fly out from <paramref name="world"/> and fade; they remove themselves.</summary>
    public static Node StarBurst(Node parent, Vector2 world)
    {
        var burst = new Node("StarBurst", parent) { Size = new Vector2(10, 10) };
        burst.AddComponent(new CanvasOverride { SortingOrder = 200 });
        burst.WorldPosition = world;
        var sprite = SpriteAtlasMgr.GetSprite(ArtNames.Spark);
        var seq = Tween.Sequence().SetTarget(burst);
        for (int k = 0; k < 6; k++)
        {
            var s = new Node("Spark", burst) { Size = new Vector2(70, 70) };
            var img = s.AddComponent(new Image(sprite) { RaycastTarget = false, Color = new Color(1f, 0.92f, 0.55f, 1f) });
            float a = k * MathF.PI / 3;
            seq.Join(s.MoveTo(new Vector3(MathF.Cos(a) * 110, MathF.Sin(a) * 110, 0), 0.45f).SetEase(Ease.OutCubic));
            seq.Join(img.FadeTo(0f, 0.45f));
        }
        seq.OnComplete(() => Node.Destroy(burst));
        return burst;
    }
}
