namespace Zandrik3D.Sdk;

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

/// <summary>Where an active value came from.</summary>
public enum ValueSource { StaticValue = 0, DefaultValue = 1, RemoteValue = 2 }

/// <summary>
/// One active remote value, readable as each type. A value that does not read as the asked type throws
/// <see cref="FormatException"/>, as the service's own value type does; a key without a value reads as empty.
/// </summary>
public readonly struct ConfigValue
{
    private readonly string? _text;

    public ConfigValue(string? text, ValueSource source)
    {
        _text = text;
        Source = source;
    }

    public ValueSource Source { get; }
    public string StringValue => _text ?? "";

    public bool BooleanValue
    {
        get
        {
            if (string.IsNullOrEmpty(_text)) return false;
            switch (_text.Trim().ToLowerInvariant())
            {
                case "true": case "1": case "yes": case "on": return true;
                case "false": case "0": case "no": case "off": case "": return false;
                default: throw new FormatException("'" + _text + "' is not a boolean");
            }
        }
    }

    public long LongValue
    {
        get
        {
            if (string.IsNullOrEmpty(_text)) return 0;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (long.TryParse(_text.Trim(), System.Globalization.NumberStyles.Integer, inv, out long l)) return l;
            if (double.TryParse(_text.Trim(), System.Globalization.NumberStyles.Float, inv, out double d) && d == Math.Floor(d) &&
                d >= long.MinValue && d <= long.MaxValue) return (long)d;
            throw new FormatException("'" + _text + "' is not a whole number");
        }
    }

    public double DoubleValue
    {
        get
        {
            if (string.IsNullOrEmpty(_text)) return 0;
            if (double.TryParse(_text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) &&
                double.IsFinite(d)) return d;
            throw new FormatException("'" + _text + "' is not a number");
        }
    }
}

/// <summary>The remote-config service by role: fetch (its own minimum interval), last fetch status, activate, values.</summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches the remote values; completes on a worker thread, also when the fetch failed (see <see cref="LastFetchStatus"/>).</summary>
    Task FetchAsync();

    LastFetchStatus LastFetchStatus { get; }

    /// <summary>Makes the fetched values active; true when something changed. Completes on a worker thread.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value of <paramref name="key"/>.</summary>
    ConfigValue GetValue(string key);
}
