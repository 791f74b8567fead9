/*
 * Puts a two-page consent form on screen and hands one yes or no to the callback given to Show.
 * Build creates both pages at once on the same card, and ShowOptions switches between them. The
 * two direct buttons and "Confirm choices" all end in Decide, which takes the form down and then
 * reports. One form is current at a time: showing another abandons the first, whose callback is
 * then not run.
 */
using System.Numerics;
using Engine;

namespace Services.Overlay;

/// <summary>
/// The consent form of the simulated consent platform: "Consent", "Do not consent" and "Manage options" (a
/// page with the personalised-advertising purpose and "Confirm choices"). The back key leaves the options
/// page; on the first page it does nothing, since the form needs an answer.
/// </summary>
internal sealed class ConsentFormOverlay : Component, OverlayStack.IBackKeyScreen
{
    public const string NodeName = "ConsentForm";

    private Node _main = null!;
    private Node _options = null!;
    private Engine.UI.Label _purposeLabel = null!;
    /// <summary>
    /// The state of the switch on the options page. It becomes an answer only through "Confirm
    /// choices"; the two buttons on the first page ignore it.
    /// </summary>
    private bool _personalised;
    /// <summary>
    /// Set once the form is answered or abandoned; Decide does nothing from then on.
    /// </summary>
    private bool _done;
    private Action<bool>? _onDecision;

    private static readonly WorldLocal<ConsentFormOverlay?> CurrentW = new();
    public static ConsentFormOverlay? Current { get => CurrentW.Value; private set => CurrentW.Value = value; }
    public bool IsOnOptionsPage => _options.ActiveSelf;

    /// <summary>Shows the form; <paramref name="onDecision"/> runs once on the main thread with true for consent.</summary>
    public static ConsentFormOverlay Show(string appName, bool isUpdate, bool personalisedBefore, Action<bool> onDecision)
    {
        // Runs before the new form is registered, so the old one has left Current and the back key
        // stack by then.
        Current?.Abandon();
        var root = OverlayUi.Root(NodeName, new Color(0.04f, 0.05f, 0.1f, 0.78f));
        var form = root.AddComponent<ConsentFormOverlay>();
        // Has to be set before Build, which writes the switch's first label from it.
        form._personalised = personalisedBefore;
        form._onDecision = onDecision;
        form.Build(appName, isUpdate);
        Current = form;
        OverlayStack.Push(form);
        return form;
    }

    private void Build(string appName, bool isUpdate)
    {
        var card = OverlayUi.Panel("Card", Node, new Vector2(0, 0), new Vector2(960, 1400), "panel_popup", Color.Hex("#F7F8FC"), raycast: true);
        var ink = Color.Hex("#1B2340");

        _main = new Node("Main", card) { Size = card.Size };
        OverlayUi.Text("Title", _main, new Vector2(0, 560), new Vector2(860, 140),
            isUpdate ? appName + ": your privacy choices" : appName + " asks for your consent to use your personal data to:", 44, ink);
        OverlayUi.Text("Body", _main, new Vector2(0, 250), new Vector2(860, 420),
            "• Personalised advertising and content, advertising and content measurement, audience research and services development\n" +
            "• Store and/or access information on a device\n\n" +
            "Your personal data will be processed and information from your device (cookies, unique identifiers, and other device data) " +
            "may be stored by, accessed by and shared with our partners.", 30, Color.Hex("#3A4466"));
        OverlayUi.Button("Consent", _main, new Vector2(0, -170), new Vector2(760, 130), "btn_blue", Color.Hex("#3D63DD"), "Consent", 46,
            () => Decide(true));
        OverlayUi.Button("DoNotConsent", _main, new Vector2(0, -330), new Vector2(760, 130), "btn_white", Color.Hex("#8891B0"), "Do not consent",
            46, () => Decide(false));
        OverlayUi.Button("ManageOptions", _main, new Vector2(0, -490), new Vector2(760, 110), "btn_grey", Color.Hex("#5A6180"), "Manage options",
            40, () => ShowOptions(true));

        _options = new Node("Options", card) { Size = card.Size };
        OverlayUi.Text("Title", _options, new Vector2(0, 560), new Vector2(860, 120), "Manage your choices", 50, ink);
        OverlayUi.Text("Body", _options, new Vector2(0, 320), new Vector2(860, 300),
            "Choose whether our partners may use your data to show you personalised ads. You can change this later in the game's " +
            "settings.", 32, Color.Hex("#3A4466"));
        var purpose = OverlayUi.Button("Personalised", _options, new Vector2(0, 40), new Vector2(760, 130), "btn_white", Color.Hex("#8891B0"), "",
            40, TogglePurpose);
        // OverlayUi.Button names its text node "Label"; renaming it there would make this lookup
        // fail.
        _purposeLabel = purpose.Node.Find("Label")!.GetComponent<Engine.UI.Label>()!;
        // The switch is read when the button is pressed, not when it is built. Opened with
        // personalisedBefore true and toggled once, the form reports false, just as "Do not
        // consent" does.
        OverlayUi.Button("Confirm", _options, new Vector2(0, -330), new Vector2(760, 130), "btn_blue", Color.Hex("#3D63DD"), "Confirm choices", 46,
            () => Decide(_personalised));
        // Going back keeps a toggled switch as it is, so reopening the page shows the same state.
        OverlayUi.Button("Back", _options, new Vector2(0, -490), new Vector2(760, 110), "btn_grey", Color.Hex("#5A6180"), "Back", 40,
            () => ShowOptions(false));
        // Needs _purposeLabel from above; until this call the button's text is blank.
        RefreshPurpose();
        ShowOptions(false);
    }

    private void ShowOptions(bool on)
    {
        // The pages are set as opposites, so one of them is visible and IsOnOptionsPage can be
        // read from the options node alone.
        _main.SetActive(!on);
        _options.SetActive(on);
    }

    private void TogglePurpose()
    {
        _personalised = !_personalised;
        RefreshPurpose();
    }

    private void RefreshPurpose() => _purposeLabel.Text = "Personalised advertising: " + (_personalised ? "On" : "Off");

    public bool OnBack()
    {
        if (_options.ActiveSelf) ShowOptions(false);
        // The key counts as taken on the first page too, although nothing changes there.
        return true;
    }

    /// <summary>Answers the form as the player would by pressing "Consent" or "Do not consent".</summary>
    public void Decide(bool consent)
    {
        if (_done) return;
        // Set before the callback runs, so a second press or a call to Decide from inside the
        // callback cannot report twice.
        _done = true;
        // The form is off the stack and Current is null before the callback runs, so the callback
        // may show another form without abandoning this one. If the callback throws, the form is
        // already gone and the error is only logged.
        Dismiss();
        try { _onDecision?.Invoke(consent); }
        catch (Exception e) { Log.Warning("consent form: decision report failed: " + e.Message); }
    }

    // Taken off screen without an answer (another form replaced it).
    private void Abandon()
    {
        // Makes a late button press on the replaced form do nothing, so its caller gets no answer
        // from it.
        _done = true;
        Dismiss();
    }

    private void Dismiss()
    {
        // Clears Current only when it still points here, so that dismissing this form cannot drop
        // a different one.
        if (Current == this) Current = null;
        // Releases the back key as well when no other screen is left on the stack.
        OverlayStack.Remove(this);
        Node.Destroy(Node);
    }

    /// <summary>
    /// Forgets the reference only; the node and the stack entry are left as they are.
    /// </summary>
    internal static void ResetForTests() => Current = null;
}
