using System.Text;
using System.Text.Json;
using Engine;
using Zandrik3D.Sdk;

namespace Services.Analytics;

/// <summary>
/// The analytics service on the desktop: a dependency check answered on a worker thread after a short delay on the service clock
/// (or "unavailable" when forced), and events appended to "analytics.jsonl" as one JSON object per line:
/// {"time": Unix seconds, "name": event, "params": [[name, value], ...]}, parameters in the order given.
/// </summary>
public sealed class AnalyticsSimulator : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly JsonlAppender _appender;
    private readonly bool _unavailable;
    private readonly double _checkSeconds;
    private volatile object? _app;

    public AnalyticsSimulator(string dataDir, bool unavailable, double checkSeconds)
    {
        _appender = new JsonlAppender(System.IO.Path.Combine(dataDir, FileName));
        _unavailable = unavailable;
        _checkSeconds = Math.Max(0, checkSeconds);
    }

    public static AnalyticsSimulator FromSettings(Settings s, string dataDir) => new(dataDir,
        s.GetBool(SimulatorSettingKeys.AnalyticsSimUnavailable, false),
        s.GetFloat(SimulatorSettingKeys.AnalyticsSimCheckSeconds, 0.3f));

    public string Path => _appender.Path;
    public object? DefaultInstance => _app;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => SimWorker.Answer(_checkSeconds, () =>
    {
        if (_unavailable)
        {
            Log.Warning("analytics: dependency check says the service is unavailable");
            return DependencyStatus.UnavailableOther;
        }
        _app ??= new object();
        return DependencyStatus.Available;
    }, "dependency check");

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (_app == null)
        {
            Log.Warning("analytics: '" + name + "' dropped, the service is not available");
            return;
        }
        _appender.Append(FormatLine((long)Math.Floor(WallClock.UnixSeconds), name, parameters));
    }

    /// <summary>Waits until every logged event is on disk.</summary>
    public bool Flush(TimeSpan timeout) => _appender.WaitIdle(timeout);

    internal static string FormatLine(long time, string name, Parameter[]? parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("time", time);
            w.WriteString("name", name ?? "");
            w.WriteStartArray("params");
            if (parameters != null)
            {
                foreach (var p in parameters)
                {
                    w.WriteStartArray();
                    w.WriteStringValue(p.Name ?? "");
                    switch (p.Value)
                    {
                        case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                        case double: w.WriteNumberValue(0); break; // JSON has no NaN; the service drops such values too
                        case long l: w.WriteNumberValue(l); break;
                        default: w.WriteStringValue(p.Value?.ToString() ?? ""); break;
                    }
                    w.WriteEndArray();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose() => _appender.Dispose();
}
