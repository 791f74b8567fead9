using Engine;
using Engine.UI;
using Zandrik3D;

namespace Game.Shell;

/// <summary>A report of the chat webhook: {"msgtype":"text","text":{"content":...}}.</summary>
public sealed class AIDataText
{
    public string msgtype = "text";
    public AIContentText text = new();
}

public sealed class AIContentText
{
    public string content = "";
}

/// <summary>
/// Forwards every error and exception the app logs to the chat webhook of the settings. The frame only puts
/// the message in a bounded queue; a worker posts it.
/// </summary>
public sealed class ErrorView : Component
{
    public const string REPORT_FORMAT = "Version:{0}\nLogString:{1}\nStackTrace:{2}";

    /// <summary>Not used.</summary>
    public Label? content;

    private static readonly Action<LogLevel, string, string> Listener = OnMessage;
    // One reporter listens at a time, however many scenes placed one: each error is reported once.
    private static readonly WorldLocal<ErrorView?> ListeningW = new();
    private static ref ErrorView? _listening => ref ListeningW.Ref;


    protected override void Start()
    {
        Log.Info("Errorview.start!");
        if (_listening != null && !_listening.IsDestroyed) return;
        StopListening();
        Log.MessageLogged += Listener;
        _listening = this;
    }

    protected override void OnDestroy()
    {
        if (_listening == this) StopListening();
    }

    private static void StopListening()
    {
        Log.MessageLogged -= Listener;
        _listening = null;
    }

    // Runs on whichever thread logged; it must stay cheap and never wait.
    private static void OnMessage(LogLevel level, string message, string stackTrace)
    {
        if (level != LogLevel.Error) return;
        ErrorReportSender.Shared.Enqueue(message, stackTrace);
    }

    public static string BuildText(string version, string logString, string stackTrace) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, REPORT_FORMAT, version, logString, stackTrace);

    /// <summary>The text of one report as the webhook receives it.</summary>
    public static string BuildJson(string logString, string stackTrace)
    {
        var data = new AIDataText { text = { content = BuildText(ZKAppHelper.AppVersion, logString, stackTrace) } };
        return ErrorReportJson.Write(data);
    }
}
