using System.Text.Json;
using Engine;
using Engine.IO;
using Zandrik3D.Sdk;

namespace Services.RemoteConfig;

/// <summary>
/// The remote-config service on the desktop. A fetch reads the values file (a JSON object of strings, numbers
/// and booleans) on a worker thread after the fetch delay; activation makes them the active values and keeps
/// them in the data folder, so the next run starts with them active before its own fetch, as the real service
/// does. A forced failure, or a damaged values file, fails the fetch and leaves the active values alone.
/// </summary>
public sealed class RemoteConfigSimulator : IRemoteConfigService
{
    public const string DefaultFileName = "remote_config.json";
    public const string ActiveFileName = "remote_config_active.json";
    /// <summary>The service's own minimum interval: a fetch sooner than this after a success reuses that fetch.</summary>
    public static readonly TimeSpan MinimumFetchInterval = TimeSpan.FromSeconds(60);

    private readonly object _gate = new();
    private readonly string _valuesFile;
    private readonly string _activeFile;
    private readonly double _fetchSeconds;
    private readonly bool _forceFailure;
    private Dictionary<string, string> _active;
    private Dictionary<string, string>? _fetched;
    private double _lastSuccess = double.NegativeInfinity;
    private volatile int _status = (int)LastFetchStatus.Pending;

    public RemoteConfigSimulator(string valuesFile, string activeFile, double fetchSeconds, bool forceFailure)
    {
        _valuesFile = valuesFile;
        _activeFile = activeFile;
        _fetchSeconds = Math.Max(0, fetchSeconds);
        _forceFailure = forceFailure;
        // A kill during an activation leaves its temporary file; nobody else would ever remove it.
        int stale = SafeFile.RemoveStaleTemporaries(activeFile);
        if (stale > 0) Log.Info("remote config: removed " + stale + " temporary file(s) of interrupted writes of '" + activeFile + "'");
        _active = ReadValues(activeFile, quietWhenMissing: true) ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public static RemoteConfigSimulator FromSettings(Settings s, string dataDir)
    {
        var file = s.GetString(SimulatorSettingKeys.RemoteConfigFile, DefaultFileName);
        if (string.IsNullOrWhiteSpace(file)) file = DefaultFileName;
        if (!System.IO.Path.IsPathRooted(file)) file = System.IO.Path.Combine(dataDir, file);
        return new RemoteConfigSimulator(file, System.IO.Path.Combine(dataDir, ActiveFileName),
            s.GetFloat(SimulatorSettingKeys.RemoteConfigFetchSeconds, 0.8f),
            s.GetBool(SimulatorSettingKeys.RemoteConfigForceFetchFailure, false));
    }

    public LastFetchStatus LastFetchStatus => (LastFetchStatus)_status;

    public Task FetchAsync() => SimWorker.Answer(_fetchSeconds, Fetch, "remote config fetch");

    private bool Fetch()
    {
        if (_forceFailure)
        {
            Log.Warning("remote config: fetch failed (forced)");
            _status = (int)LastFetchStatus.Failure;
            return false;
        }
        double now = SimWorker.Now;
        lock (_gate)
        {
            if (_fetched != null && now - _lastSuccess < MinimumFetchInterval.TotalSeconds)
            {
                _status = (int)LastFetchStatus.Success;
                return true;
            }
        }
        var values = File.Exists(_valuesFile)
            ? ReadValues(_valuesFile, quietWhenMissing: false)
            : new Dictionary<string, string>(StringComparer.Ordinal);
        if (values == null)
        {
            _status = (int)LastFetchStatus.Failure;
            return false;
        }
        lock (_gate)
        {
            _fetched = values;
            _lastSuccess = now;
        }
        _status = (int)LastFetchStatus.Success;
        return true;
    }

    public Task<bool> ActivateAsync() => SimWorker.Answer(0, Activate, "remote config activation");

    private bool Activate()
    {
        Dictionary<string, string>? fetched;
        lock (_gate)
        {
            fetched = _fetched;
            if (fetched == null) return false;
            _active = fetched;
            _fetched = null;
        }
        try
        {
            var doc = new System.Text.Json.Nodes.JsonObject();
            foreach (var kv in fetched) doc[kv.Key] = kv.Value;
            SafeFile.WriteAllText(_activeFile, doc.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("remote config: cannot keep the active values: " + e.Message);
        }
        return true;
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (key != null && _active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        }
        return new ConfigValue(null, ValueSource.StaticValue);
    }

    /// <summary>The values of a file as text, or null (with a log line) when it cannot be read or is not a JSON object.</summary>
    private static Dictionary<string, string>? ReadValues(string path, bool quietWhenMissing)
    {
        if (!File.Exists(path))
        {
            if (!quietWhenMissing) Log.Warning("remote config: no values file '" + path + "'");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("remote config: '" + path + "' is not a JSON object; fetch failed");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Value.ValueKind)
                {
                    case JsonValueKind.String: values[m.Name] = m.Value.GetString()!; break;
                    case JsonValueKind.Number: values[m.Name] = m.Value.GetRawText(); break;
                    case JsonValueKind.True: values[m.Name] = "true"; break;
                    case JsonValueKind.False: values[m.Name] = "false"; break;
                    default:
                        Log.Warning("remote config: '" + m.Name + "' is a " + m.Value.ValueKind + "; only strings, numbers and booleans are served");
                        break;
                }
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("remote config: cannot read '" + path + "' (" + e.Message + "); fetch failed");
            return null;
        }
    }
}
