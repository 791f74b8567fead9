/*
 * Keeps the localisation keys of a notification's title and text, and translates them at each call
 * instead of storing the result. NotifyComeBack has an empty body, so calling it has no effect.
 */
using Engine;

namespace Game.Shell;

/// <summary>The come-back notification's texts. The desktop schedules no notifications.</summary>
public sealed class Notification : Component
{
    private static readonly WorldLocal<Notification?> InstanceW = new();
    public static Notification? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }

    public string notifyTitleKey = "^notify_title";
    public string notifyTextKey = "^notify_text";


    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // An instance that has since replaced this one is left in place.
        if (Instance == this) Instance = null;
    }

    public string GetTitle() => Localization.Translate(notifyTitleKey);

    public string GetText() => Localization.Translate(notifyTextKey);

    public int GetNextTimeSec() => 60;

    public void NotifyComeBack() { }
}
