using Engine.Bridge;

namespace Zandrik3D;

public class ZKSystemAlertButton
{
    public string Title { get; set; }

    /// <summary>Called on the main thread with the alert and this button when the button is pressed.</summary>
    public Action<ZKSystemAlert, ZKSystemAlertButton>? Callback { get; set; }

    public ZKSystemAlertButton(string title, Action<ZKSystemAlert, ZKSystemAlertButton>? callback = null)
    {
        Title = title;
        Callback = callback;
    }
}

/// <summary>A system alert with a title, a message and buttons; the pressed button's callback runs on the main thread.</summary>
public class ZKSystemAlert
{
    private static readonly ZKAndroidPlugin Plugin = new("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlert");

    public string? Title { get; set; }
    public string? Message { get; set; }
    public List<ZKSystemAlertButton> Buttons { get; } = new();

    public ZKSystemAlert() { }

    public ZKSystemAlert(string? title, string? message)
    {
        Title = title;
        Message = message;
    }

    /// <summary>Shows an alert with one button.</summary>
    public static ZKSystemAlert ShowAlert(string? title, string? message, string? button,
        Action<ZKSystemAlert, ZKSystemAlertButton>? buttonPressed)
    {
        var alert = new ZKSystemAlert(title, message);
        alert.Buttons.Add(new ZKSystemAlertButton(button ?? "", buttonPressed));
        alert.Show();
        return alert;
    }

    public void Show()
    {
        ZKThreadReal.Initialize();
        var titles = new string[Buttons.Count];
        for (int i = 0; i < titles.Length; i++) titles[i] = Buttons[i].Title ?? "";
        Plugin.TryCall("showAlert", Title ?? "", Message ?? "", titles, new ZKSystemAlertListener(this));
    }

    /// <summary>Runs the callback of the button at <paramref name="buttonIndex"/>; nothing for an index out of range.</summary>
    internal void OnButtonPressed(int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= Buttons.Count) return;
        var button = Buttons[buttonIndex];
        button.Callback?.Invoke(this, button);
    }
}

/// <summary>The Java listener of one shown alert; its calls arrive on a plugin thread.</summary>
internal sealed class ZKSystemAlertListener : JavaProxy
{
    private readonly ZKSystemAlert _alert;

    public ZKSystemAlertListener(ZKSystemAlert alert) : base("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlertListener")
    {
        _alert = alert;
    }

    public void onAlertButtonPressed(int buttonIndex)
    {
        var alert = _alert;
        ZKThreadReal.RunOnMainThread(() => alert.OnButtonPressed(buttonIndex));
    }
}
