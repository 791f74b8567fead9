/*
 * Plays the consent step of a run on the desktop. Register publishes a Java-side class, and the
 * object the game constructs from it answers queries and reports progress to its listener. Control
 * starts at prepare, which after a delay either ends the flow or marks a form as loaded; showing
 * that form hands over to ConsentFormOverlay, whose answer is stored and then reported from a
 * worker. The decision lives in the outer object and the flow flags in the inner one, all guarded
 * by the outer object's lock. Register has to run before the game constructs the plugin.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Bridge;
using Engine.IO;
using Services.Overlay;

namespace Services.Consent;

/// <summary>
/// The maker's consent plugin ("com.zandrik.puzzle.zandrikad.consent.AdConsent") on the desktop. Inside the
/// regulated area (the debug geography "EEA", the default) a first run loads the consent form and waits for the
/// player's answer; the answer is kept in "consent.json" in the data folder, so later runs complete at once and
/// offer a form to change it. Outside the area the flow completes without a form. Callbacks come on worker
/// threads after the platform's delay.
/// </summary>
public sealed class ConsentPluginSimulator
{
    public const string ClassName = "com.zandrik.puzzle.zandrikad.consent.AdConsent";
    public const string FileName = "consent.json";

    /// <summary>
    /// InArea is true for EEA alone, so NotEEA and Disabled take the same path here.
    /// </summary>
    public enum Geography { EEA, NotEEA, Disabled }

    /// <summary>How the consent form fails, for tests: not at all, it never loads, or every show of it fails.</summary>
    public enum FormFailure { None, Load, Show }

    /// <summary>
    /// Guards _accepted, _instance and the flags of Instance, which the game's calls, the form's
    /// answer and the worker callbacks all touch. Listeners are called after it is released, so one
    /// that waits for another thread's query does not deadlock on it.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _file;
    private readonly double _delay;
    private readonly bool _supported;
    private readonly bool _admobSupported;
    private bool? _accepted;
    private Instance? _instance;

    public ConsentPluginSimulator(string dataDir, Geography geography, bool supported, bool admobSupported, bool reset, double delaySeconds,
        FormFailure formFailure = FormFailure.None)
    {
        Failure = formFailure;
        _file = Path.Combine(dataDir, FileName);
        Area = geography;
        _supported = supported;
        _admobSupported = admobSupported;
        _delay = Math.Max(0, delaySeconds);
        if (reset)
        {
            // Has to come before the read below: with the file gone ReadDecision returns null and
            // the form is due again. If the delete fails, the old decision is still read and stays
            // in force.
            try { File.Delete(_file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("consent: cannot forget the stored decision: " + e.Message); }
        }
        int stale = SafeFile.RemoveStaleTemporaries(_file);
        if (stale > 0) Log.Info("consent: removed " + stale + " temporary file(s) of interrupted writes of '" + _file + "'");
        _accepted = ReadDecision(_file);
    }

    public static ConsentPluginSimulator FromSettings(Settings s, string dataDir)
    {
        var text = s.GetString(SimulatorSettingKeys.ConsentSimGeography, "EEA").Trim();
        if (!Enum.TryParse<Geography>(text, ignoreCase: true, out var geo))
        {
            Log.Warning("consent: ConsentSimGeography '" + text + "' is not EEA, NotEEA or Disabled; using EEA");
            geo = Geography.EEA;
        }
        var failureText = s.GetString(SimulatorSettingKeys.ConsentSimFormFailure, "None").Trim();
        // TryParse also accepts numbers, so "7" would pass as a value without a name; IsDefined
        // sends it to the None fallback.
        if (!Enum.TryParse<FormFailure>(failureText, ignoreCase: true, out var failure) || !Enum.IsDefined(failure))
        {
            Log.Warning("consent: ConsentSimFormFailure '" + failureText + "' is not None, Load or Show; using None");
            failure = FormFailure.None;
        }
        return new ConsentPluginSimulator(dataDir, geo,
            s.GetBool(SimulatorSettingKeys.ConsentSimSupported, true),
            s.GetBool(SimulatorSettingKeys.AdSimAdmobSupported, true),
            s.GetBool(SimulatorSettingKeys.ConsentSimReset, false),
            s.GetFloat(SimulatorSettingKeys.ConsentSimLoadSeconds, 0.6f), failure);
    }

    public Geography Area { get; }
    public FormFailure Failure { get; }
    /// <summary>The stored decision: true consent, false refusal, null none.</summary>
    public bool? Decision
    {
        // A bool? is a flag plus a value and its read is not guaranteed to be atomic, so the lock
        // keeps a reader from seeing half of a change made by Store.
        get { lock (_gate) return _accepted; }
    }

    public void Register() => JavaBridge.RegisterClass(new JavaClassDefinition(ClassName)
        .Static("IsSupportAdmobMediation", _ => _admobSupported)
        .Static("isSupportUMPAdConsent", _ => _supported)
        .Constructor(args =>
        {
            // The first argument is counted but not used. The second must be the listener proxy,
            // since the whole flow reports through it.
            if (args.Length < 2 || args[1] is not JavaProxy listener) throw new ArgumentException("AdConsent(activity, listener)");
            var made = new Instance(this, listener);
            lock (_gate) _instance = made;
            return made.Java;
        }));

    private bool InArea => Area == Geography.EEA;

    private void Store(bool accepted)
    {
        // Memory comes first, so if the write below fails the answer still holds for this run,
        // though the next one may not find it. The write stays outside the lock so that queries do
        // not wait for the disk.
        lock (_gate) _accepted = accepted;
        try
        {
            // ReadDecision looks for exactly these two words under "decision"; changing them only
            // here would make the next run ask again. The time is not read back.
            var doc = new JsonObject { ["decision"] = accepted ? "accepted" : "rejected", ["time"] = (long)WallClock.UnixSeconds };
            SafeFile.WriteAllText(_file, doc.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("consent: cannot keep the decision: " + e.Message);
        }
    }

    private static bool? ReadDecision(string file)
    {
        // A missing file is the normal first run, so it gives null without a warning.
        if (!File.Exists(file)) return null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(file));
            // A file holding just the JSON word null yields a null node and falls through to the
            // warning below. A decision that is not a string, such as 1, makes GetValue throw
            // InvalidOperationException, which ends in null as well.
            var d = node?["decision"]?.GetValue<string>();
            if (d == "accepted") return true;
            if (d == "rejected") return false;
            Log.Warning("consent: '" + file + "' holds no decision; asking again");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or IOException)
        {
            Log.Warning("consent: cannot read '" + file + "' (" + e.Message + "); asking again");
        }
        return null;
    }

    /// <summary>The plugin object the game constructs: the flow of one run.</summary>
    private sealed class Instance
    {
        private readonly ConsentPluginSimulator _owner;
        private readonly JavaProxy _listener;
        /// <summary>
        /// True from prepare until its delayed step runs, so a second prepare in between starts
        /// nothing.
        /// </summary>
        private bool _preparing;
        /// <summary>
        /// The flow has ended for this run, with or without a decision.
        /// </summary>
        private bool _completed;
        /// <summary>
        /// The first-run form is waiting to be shown; an answer or a failed show uses it up.
        /// </summary>
        private bool _formLoaded;
        private bool _updateFormLoaded;
        /// <summary>
        /// Shared by the first-run form and the options form, so neither can open while the other
        /// waits for its answer.
        /// </summary>
        private bool _showing;

        public Instance(ConsentPluginSimulator owner, JavaProxy listener)
        {
            _owner = owner;
            _listener = listener;
            // Completion and readiness differ: after a forced load failure in the EEA,
            // IsUMPConsentCompleted gives true, but isReadyForAds gives false because _accepted is
            // still null.
            Java = new JavaInstanceBase(ClassName)
                .Method("prepare", _ => { Prepare(); return null; })
                .Method("IsUMPConsentCompleted", _ => Locked(() => _completed))
                .Method("isConsentObtained", _ => Obtained() != null)
                .Method("isConsentObtainedAndRejected", _ => Obtained() == false)
                .Method("isConsentObtainedAndAccepted", _ => Obtained() == true)
                .Method("isConsentRequiredAndReady", _ => Locked(() => _owner.InArea && _owner._accepted == null && _formLoaded && !_showing))
                .Method("isConsentRejectedAndReadyAgain", _ => Obtained() == false && Locked(() => _updateFormLoaded))
                .Method("isReadyForAds", _ => Locked(() => _completed && (!_owner.InArea || _owner._accepted != null)))
                .Method("showConsentAlert", args => ShowConsentAlert(Alert(args)))
                .Method("isConsentUpdateFormCached", _ => Locked(() => _updateFormLoaded))
                .Method("isOptionsRequired", _ => _owner.InArea)
                .Method("showOptionsUpdateConsentAlert", args => { ShowOptions(Alert(args)); return null; })
                .Method("getConsentString", _ => ConsentString())
                .Method("getConsentStatus", args => Obtained() switch { true => 1, false => 2, null => 0 })
                .Method("enableTestAndAddTestDevice", args =>
                {
                    Log.Info("consent: test device added");
                    return null;
                });
        }

        public JavaInstanceBase Java { get; }

        private T Locked<T>(Func<T> f)
        {
            lock (_owner._gate) return f();
        }

        /// <summary>
        /// Outside the area a stored decision is hidden: with NotEEA and a file saying "accepted"
        /// this is still null, and getConsentStatus returns 0.
        /// </summary>
        private bool? Obtained() => Locked(() => _owner.InArea ? _owner._accepted : null);

        private static JavaProxy Alert(object?[] args) =>
            args.Length > 0 && args[0] is JavaProxy p ? p : throw new ArgumentException("needs an alert listener");

        private void Prepare()
        {
            lock (_owner._gate)
            {
                if (_preparing || _completed || _formLoaded) return;
                _preparing = true;
            }
            SimWorker.After(_owner._delay, () =>
            {
                bool needForm, loadFailed;
                lock (_owner._gate)
                {
                    _preparing = false;
                    // Worked out after the delay, from the state at that moment. In the EEA with
                    // no decision the form counts as loaded and the flow stays open; with a stored
                    // decision, or with the load forced to fail, the flow completes at once.
                    needForm = _owner.InArea && _owner._accepted == null;
                    loadFailed = needForm && _owner.Failure == FormFailure.Load;
                    if (needForm && !loadFailed) _formLoaded = true;
                    else _completed = true;
                }
                if (loadFailed)
                {
                    // The flow ends for this run without a decision; the next run asks again.
                    Log.Warning("consent: the consent form failed to load (forced); going on without a decision");
                    _listener.Invoke("onConsentCompleted", Array.Empty<object?>());
                    return;
                }
                if (needForm)
                {
                    // The flag is already set when the listener hears of it, so
                    // isConsentRequiredAndReady is true if it asks from inside this callback.
                    _listener.Invoke("onConsentFormDidCache", Array.Empty<object?>());
                    return;
                }
                _listener.Invoke("onConsentCompleted", Array.Empty<object?>());
                // The form for changing an answer takes a second delay, counted from completion.
                // The load failure path returned earlier and does not get one.
                if (_owner.InArea) LoadUpdateForm();
            }, "prepare");
        }

        private void LoadUpdateForm() => SimWorker.After(_owner._delay, () =>
        {
            lock (_owner._gate) _updateFormLoaded = true;
            _listener.Invoke("onConsentUpdateFormDidCache", Array.Empty<object?>());
        }, "update form");

        // Main thread.
        private bool ShowConsentAlert(JavaProxy alert)
        {
            lock (_owner._gate)
            {
                if (!_owner.InArea || _owner._accepted != null || !_formLoaded || _showing) return false;
                if (_owner.Failure == FormFailure.Show)
                {
                    // Accepted, then it cannot appear: the form is spent and loads again.
                    _formLoaded = false;
                    // Called with the lock held, which works because it only logs and queues; the
                    // alert hears of the failure later, from a worker. The game gets true here, so
                    // it must wait for that callback to learn the outcome.
                    ShowFailed(alert, reload: true);
                    return true;
                }
                // Set before the lock is released, so a second call made while the form is being
                // built returns false.
                _showing = true;
            }
            ConsentFormOverlay.Show("Block Puzzle", isUpdate: false, personalisedBefore: false, accepted =>
            {
                // The decision is stored before _completed is set, so whoever sees this flow
                // completed by the form also finds its answer.
                _owner.Store(accepted);
                lock (_owner._gate)
                {
                    _showing = false;
                    _formLoaded = false;
                    _completed = true;
                }
                // One worker hop, so the dismissal is always reported before the completion.
                SimWorker.After(0.01, () =>
                {
                    alert.Invoke("onConsentAlertDidDismiss", Array.Empty<object?>());
                    _listener.Invoke("onConsentCompleted", Array.Empty<object?>());
                }, "consent dismissed");
                LoadUpdateForm();
            });
            return true;
        }

        private void ShowFailed(JavaProxy alert, bool reload)
        {
            Log.Warning("consent: the consent form failed to show (forced)");
            SimWorker.After(0.01, () =>
            {
                alert.Invoke("onConsentAlertShowFailed", Array.Empty<object?>());
                if (!reload) return;
                // The wait starts after the failure was reported: with the default 0.6 seconds the
                // form is offered again about 0.61 seconds after the failed show.
                SimWorker.After(_owner._delay, () =>
                {
                    lock (_owner._gate)
                    {
                        // State may have moved on during the wait, so it is checked again; a flow
                        // that is completed or decided gets no further form.
                        if (_completed || _owner._accepted != null) return;
                        _formLoaded = true;
                    }
                    _listener.Invoke("onConsentFormDidCache", Array.Empty<object?>());
                }, "form reload");
            }, "form show failed");
        }

        private void ShowOptions(JavaProxy alert)
        {
            bool? before;
            lock (_owner._gate)
            {
                if (!_owner.InArea || _showing || _owner.Failure == FormFailure.Show)
                {
                    // The Java method returns nothing, so the alert's callback is the way the game
                    // learns that no form appeared.
                    SimWorker.After(0.01, () => alert.Invoke("onConsentAlertShowFailed", Array.Empty<object?>()), "options failed");
                    return;
                }
                _showing = true;
                // Taken in the same lock as _showing. No decision yet counts as off, since the
                // form gets before == true.
                before = _owner._accepted;
            }
            ConsentFormOverlay.Show("Block Puzzle", isUpdate: true, personalisedBefore: before == true, accepted =>
            {
                _owner.Store(accepted);
                lock (_owner._gate)
                {
                    _showing = false;
                    _formLoaded = false;
                    // This form can be answered before the first-run one, so it also ends the flow
                    // and drops the cached first-run form.
                    _completed = true;
                }
                SimWorker.After(0.01, () => alert.Invoke("onConsentAlertDidDismiss", Array.Empty<object?>()), "options dismissed");
            });
        }

        private string ConsentString()
        {
            var d = Obtained();
            if (d == null) return "";
            // Shaped like a TCF string: version letter, then the decision and purposes folded in.
            return d == true ? "CQKsimAQKsimAAGABCENBJFgAP_gAAAAAAYgAAAAAAAA" : "CQKsimAQKsimAAGABCENBJFgAAAAAAAAAAYgAAAAAAAA";
        }
    }
}
