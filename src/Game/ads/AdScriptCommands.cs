using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Automation;
using Zandrik3D.Sdk;

namespace Game.Ads;

/// <summary>
/// The script commands of advertising and consent, and the dump's "ads" section. All registrations are in
/// <see cref="Register"/>.
/// </summary>
public static class AdScriptCommands
{
    public const string AdvertNode = "AdvertOverlay";
    public const string ConsentFormNode = "ConsentForm";
    private const float WaitSeconds = 15f;
    /// <summary>Frame seconds an accepted show has to report that it opened (or failed to).</summary>
    private const float OpenSeconds = 5f;
    private const float FailureAfterOpenSeconds = 0.25f;

    public static void Register()
    {
        ScriptRunner.RegisterCommand("adstest", 0, 0, null, AdsTestCmd);
        ScriptRunner.RegisterCommand("ad-show", 1, 1, c => c.Args[0] is "video" or "interstitial" ? null
            : "ad-show needs 'video' or 'interstitial', got '" + c.Args[0] + "'", AdShow);
        ScriptRunner.RegisterCommand("ad-watch", 0, 0, null, AdWatch);
        ScriptRunner.RegisterCommand("ad-close", 0, 0, null, AdClose);
        ScriptRunner.RegisterCommand("consent", 1, 1, c => c.Args[0] is "accept" or "reject" ? null
            : "consent needs 'accept' or 'reject', got '" + c.Args[0] + "'", Consent);
        ScriptRunner.DumpSections["ads"] = Dump;
    }

    private static Node? Active(string path)
    {
        var n = SceneManager.Find(path);
        return n != null && n.ActiveInHierarchy && !n.IsDestroyed ? n : null;
    }

    /// <summary>
    /// Lets frames pass until <paramref name="done"/> holds, for at most <paramref name="seconds"/> of frame time.
    /// Headless the services answer on the frame clock too, so this waits exactly as long as a plain <c>wait</c>.
    /// </summary>
    private static IEnumerable<int> WaitFor(ScriptRunner r, Func<bool> done, float seconds)
    {
        double until = Time.RealtimeSinceStartup + seconds;
        while (!done() && Time.RealtimeSinceStartup < until) yield return 1;
    }

    private static IEnumerable<int> AdsTestCmd(ScriptRunner r, ScriptCommand c)
    {
        AdsTest.Open();
        yield return 1;
    }

    // What the panel's show buttons do, once the ad (or the consent form standing in for it) is cached.
    private static IEnumerable<int> AdShow(ScriptRunner r, ScriptCommand c)
    {
        var kind = c.Str(0);
        bool video = kind switch
        {
            "video" => true,
            "interstitial" => false,
            _ => throw new ScriptException(c.Line, "ad-show needs 'video' or 'interstitial', got '" + kind + "'"),
        };
        var ads = AdManager.Instance;
        if (video && !ads.IsVideoCached(true) && !ads.IsVideoLoading) ads.PrepareVideo();
        if (!video && !ads.IsInterstitialCached(true) && !ads.IsInterstitialLoading) ads.PrepareInterstitial();
        foreach (var f in WaitFor(r, () => video ? ads.IsVideoCached(true) : ads.IsInterstitialCached(true), WaitSeconds)) yield return f;

        // A show the SDK accepted may still fail to open: only an opened ad (or form) is a success.
        int opened = 0, failed = 0;
        Action onOpened = () => opened++;
        Action onFailed = () => failed++;
        var shownEvent = video ? AdListenerType.VideoDidShow : AdListenerType.InterstitialDidShow;
        ads.AddListener(shownEvent, onOpened);
        if (video) ads.AddListener(AdListenerType.VideoShowFailed, onFailed);
        else ads.AddInterstitialOpenFailedListener(onFailed);
        try
        {
            if (!(video ? AdsTest.ShowVideo() : AdsTest.ShowInterstitial()))
                throw new ScriptException(c.Line, "no " + kind + " could be shown within " + WaitSeconds + " s");
            foreach (var f in WaitFor(r, () => opened > 0 || failed > 0, OpenSeconds)) yield return f;
            // A consent form standing in for the video reports its failure only after it was announced as shown.
            if (opened > 0) foreach (var f in WaitFor(r, () => failed > 0, FailureAfterOpenSeconds)) yield return f;
            if (failed > 0) throw new ScriptException(c.Line, "the " + kind + " failed to open");
            if (opened == 0) throw new ScriptException(c.Line, "the " + kind + " did not open within " + OpenSeconds + " s");
        }
        finally
        {
            ads.RemoveListener(shownEvent, onOpened);
            if (video) ads.RemoveListener(AdListenerType.VideoShowFailed, onFailed);
            else ads.RemoveInterstitialOpenFailedListener(onFailed);
        }
        yield return 1;
    }

    // Watches the advert on screen to its end (in frames, as a player would), then presses its close control.
    private static IEnumerable<int> AdWatch(ScriptRunner r, ScriptCommand c)
    {
        foreach (var f in WaitFor(r, () => Active(AdvertNode) != null, WaitSeconds)) yield return f;
        var advert = Active(AdvertNode)?.GetComponent<IAdScreen>() ?? throw new ScriptException(c.Line, "no advert on screen");
        foreach (var f in WaitFor(r, () => advert.CanClose, 120f)) yield return f;
        var close = Active(AdvertNode + "/Close") ?? throw new ScriptException(c.Line, "the advert never offered its close control");
        foreach (var f in TapAndHearDismissal(r, close)) yield return f;
        if (Active(AdvertNode) != null) throw new ScriptException(c.Line, "the advert did not close");
    }

    private static IEnumerable<int> AdClose(ScriptRunner r, ScriptCommand c)
    {
        var advert = Active(AdvertNode)?.GetComponent<IAdScreen>() ?? throw new ScriptException(c.Line, "no advert on screen");
        foreach (var f in TapAndHearDismissal(r, null, advert)) yield return f;
    }

    // Closes the advert (a tap on its close control, or at once), then lets the game hear the SDK's close.
    private static IEnumerable<int> TapAndHearDismissal(ScriptRunner r, Node? close, IAdScreen? advert = null)
    {
        bool heard = false;
        Action onDismiss = () => heard = true;
        var ads = AdManager.Instance;
        ads.AddListener(AdListenerType.VideoDidDismiss, onDismiss);
        ads.AddListener(AdListenerType.InterstitialDidDismiss, onDismiss);
        try
        {
            if (close != null)
                foreach (var f in ScriptRunner.Tap(close.LocalToWorld(close.LocalRect.Center))) yield return f;
            else advert?.Close();
            foreach (var f in WaitFor(r, () => heard, 5f)) yield return f;
        }
        finally
        {
            ads.RemoveListener(AdListenerType.VideoDidDismiss, onDismiss);
            ads.RemoveListener(AdListenerType.InterstitialDidDismiss, onDismiss);
        }
    }

    private static IEnumerable<int> Consent(ScriptRunner r, ScriptCommand c)
    {
        var answer = c.Str(0);
        string button = answer switch
        {
            "accept" => "Consent",
            "reject" => "DoNotConsent",
            _ => throw new ScriptException(c.Line, "consent needs 'accept' or 'reject', got '" + answer + "'"),
        };
        foreach (var f in WaitFor(r, () => Active(ConsentFormNode) != null, WaitSeconds)) yield return f;
        if (Active(ConsentFormNode) == null) throw new ScriptException(c.Line, "no consent form on screen");
        var main = ConsentFormNode + "/Card/Main";
        if (Active(main) == null)
        {
            // On the options page: back to the first page, as the player would.
            var back = Active(ConsentFormNode + "/Card/Options/Back");
            if (back != null) foreach (var f in ScriptRunner.Tap(back.LocalToWorld(back.LocalRect.Center))) yield return f;
        }
        var target = Active(main + "/" + button) ?? throw new ScriptException(c.Line, "the consent form has no '" + button + "' button");
        foreach (var f in ScriptRunner.Tap(target.LocalToWorld(target.LocalRect.Center))) yield return f;
        foreach (var f in WaitFor(r, () => Active(ConsentFormNode) == null, 2f)) yield return f;
        if (Active(ConsentFormNode) != null) throw new ScriptException(c.Line, "the consent form did not take the answer");
    }

    // Large, and run once per automation step: compiled once without optimisation, so no optimised recompile
    // (megabytes of compiler memory for a method this size) lands in the middle of play.
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static JsonNode Dump()
    {
        var ads = AdManager.Instance;
        var o = new JsonObject
        {
            ["network"] = ads.ChosenMediation == AdMediation.None ? null : ads.ChosenMediation.ToString(),
            ["advert"] = Active(AdvertNode) != null,
            ["consentForm"] = Active(ConsentFormNode) != null,
            ["inited"] = ads.IsInited,
            ["initing"] = ads.IsIniting,
            ["disabled"] = ads.IsAdDisabled,
            ["anrRate"] = ads.AdUserANRRate.ToString(),
            ["analytics"] = Game.Analytics.FirebaseManager.IsInitialized,
            ["mute"] = ads.IsMute,
        };
        var ig = ads.InterstitialGroup;
        o["interstitial"] = new JsonObject
        {
            ["cached"] = ads.IsInterstitialCached(true),
            ["loading"] = ads.IsInterstitialLoading,
            ["ready"] = ig?.IsReady() ?? false,
        };
        var vg = ads.VideoGroup;
        var units = new JsonArray();
        if (vg != null)
        {
            foreach (var v in vg.MainAdapters.Concat(vg.ExtraAdapters))
                units.Add(new JsonObject
                {
                    ["unit"] = v.VideoID(),
                    ["extra"] = v.IsExtraFill(),
                    ["ready"] = v.IsVideoReady(),
                    ["loading"] = v.IsVideoLoading(),
                    ["waiting"] = ReferenceEquals(vg.WaitingLoadVideo, v),
                });
        }
        o["video"] = new JsonObject
        {
            ["cached"] = ads.IsVideoCached(true),
            ["loading"] = ads.IsVideoLoading,
            ["mainReady"] = vg?.IsMainAdReady() ?? false,
            ["extraReady"] = vg?.IsExtraAdReady() ?? false,
            ["adapters"] = units,
        };
        return o;
    }
}
