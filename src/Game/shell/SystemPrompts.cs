using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content.Views;

namespace Game.Shell;

/// <summary>
/// The platform's short system message and its alert, drawn by the game on the desktop: the message as a tip
/// bubble at the top of the screen, the alert as a message box with one control per button.
/// </summary>
public static class SystemPrompts
{
    public const string TIP_NAME = "SystemTip";
    public const float TIP_SECONDS = 2.5f;

    /// <summary>Shows the message at the top for a moment; false when no screen is up to show it.</summary>
    public static bool ShowMessage(string message)
    {
        var mgr = UIMgr.instance();
        if (mgr == null) return false;
        var tip = SystemTipTemplate.Build(message ?? "");
        tip.SetParent(mgr.Node);
        tip.SetAsLastSibling();
        var view = tip.GetComponent<TopTipView>()!;
        float top = mgr.CanvasScreenSize.Y / 2;
        view.SetShowPos(new Vector3(0, top - 200, 0));
        tip.GetComponent<SystemTip>()!.HideAfter(TIP_SECONDS);
        return true;
    }

    /// <summary>
    /// Shows the alert as a message box; <paramref name="choose"/> gets the index of the pressed button. Closing
    /// the box another way (its close control, the back key) chooses nothing, as dismissing an alert does.
    /// </summary>
    public static bool ShowAlert(string title, string message, IReadOnlyList<string> buttonTitles, Action<int> choose)
    {
        var mgr = UIMgr.instance();
        if (mgr == null) return false;
        var box = mgr.PopUp(MsgBoxTemplate.Name);
        var view = box?.GetComponent<MsgBoxView>();
        if (box == null || view == null) return false;
        box.Find("Image/Title")?.GetComponent<Label>()?.SetText(title ?? "");
        view.SetMsgText(message ?? "");
        var ok = box.Find("Image/OkBtn");
        if (buttonTitles.Count <= 1)
        {
            if (buttonTitles.Count == 1) ok?.Find("Text")?.GetComponent<Label>()?.SetText(buttonTitles[0]);
            view.SetOKCallback(() => choose(0));
            return true;
        }
        ok?.SetActive(false);
        MsgBoxTemplate.AddButtons(box, buttonTitles, choose);
        return true;
    }
}

/// <summary>Takes the system tip away after its time, or as soon as a touch or the back key hides it.</summary>
public sealed class SystemTip : Component
{
    private float _left = -1;

    public void HideAfter(float seconds) => _left = seconds;

    protected override void Update()
    {
        if (_left < 0) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) Node.Destroy(Node);
    }

    protected override void OnDisable()
    {
        if (!Node.IsDestroyed) Node.Destroy(Node);
    }
}
