using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>The generic message box: a translated message and an OK control that runs the callbacks.</summary>
public sealed class MsgBoxView : Component
{
    public const string MSG_TEXT_PATH = "Image/ContentBg/MsgText";

    private Label? _msgText;
    public Action? okCallback;

    /// <summary>Shows the localisation key <paramref name="str"/>, translated now.</summary>
    public void SetMsgText(string str)
    {
        _msgText = Node.Find(MSG_TEXT_PATH)?.GetComponent<Label>();
        if (_msgText == null)
        {
            Log.Error($"[E]: MsgBoxView has no text at '{MSG_TEXT_PATH}'");
            return;
        }
        _msgText.Text = str;
        _msgText.Refresh();
    }

    public void SetOKCallback(Action callback) => okCallback += callback;

    /// <summary>The OK control: runs the callbacks in the order they were set.</summary>
    public void OnBtnClick()
    {
        if (okCallback == null) return;
        foreach (var d in okCallback.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "MsgBoxView OK callback"); }
        }
    }
}
