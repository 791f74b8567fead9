/*
 * Switches one button between its chosen and normal look through SetStatus: label and icon
 * position change at once, while the icon's scale is tweened.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Shell;

/// <summary>A button of the home screen's bottom bar: the chosen one raises its icon, grows and shows its label.</summary>
public sealed class BottomBtnBehavior : Component
{
    public static readonly Vector3 defaultPos = Vector3.Zero;
    public static readonly Vector3 selectPos = new(0, 54, 0);
    public static readonly Vector3 SELECT_SCALE = new(1.2f, 1.2f, 0);
    public static readonly Vector3 NORMAL_SCALE = new(1, 1, 0);

    public bool selected;
    public float curScale;
    public Node? text;
    public Node? image;

    public void SetStatus(bool status)
    {
        // curScale stays 0 until an image has been styled, so the first call runs even when status
        // equals the initial false; later repeats return without restarting the tween.
        if (curScale > 0 && status == selected) return;
        selected = status;
        text?.SetActive(status);
        if (image == null) return;
        image.LocalPosition = status ? selectPos : defaultPos;
        // Ends a scale tween still running on the icon, such as the 1 s shrink after a quick
        // reselect, so two tweens don't drive one scale.
        TweenManager.Default.Kill(image);
        if (status)
        {
            image.ScaleTo(SELECT_SCALE, 0.5f).SetEase(Ease.InOutQuart);
            curScale = SELECT_SCALE.X;
        }
        else
        {
            image.ScaleTo(NORMAL_SCALE, 1f).SetEase(Ease.OutBack);
            curScale = NORMAL_SCALE.X;
        }
    }
}
