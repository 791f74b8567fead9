using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Build and run settings from one JSON object of strings, numbers and booleans, with command-line overrides
/// through <see cref="Set(string, string)"/>. Every getter takes the built-in default, which applies when the key is
/// absent or its value does not fit the type. Keys marked secret are never logged and never appear in <see cref="Dump"/>.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads <paramref name="path"/>. A missing file gives an empty set (all defaults); a file that cannot be read
    /// or is not a JSON object is reported as a warning and also gives all defaults.
    /// </summary>
    public static Settings Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var settings = new Settings();
        if (!File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("Settings: '" + path + "' is not a JSON object; using defaults");
                return settings;
            }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Value.ValueKind)
                {
                    case JsonValueKind.String: settings._values[m.Name] = m.Value.GetString()!; break;
                    case JsonValueKind.Number: settings._values[m.Name] = m.Value.GetRawText(); break;
                    case JsonValueKind.True: settings._values[m.Name] = "true"; break;
                    case JsonValueKind.False: settings._values[m.Name] = "false"; break;
                    default:
                        Log.Warning("Settings: '" + m.Name + "' in '" + path + "' is a " + m.Value.ValueKind +
                                    "; only strings, numbers and booleans are read, default kept");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings: cannot read '" + path + "' (" + e.Message + "); using defaults");
            settings._values.Clear();
        }
        return settings;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = value ?? "";
    }

    public void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));
    public void Set(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));
    public void Set(string key, bool value) => Set(key, value ? "true" : "false");

    /// <summary>Marks <paramref name="key"/> as secret: its value is never logged or dumped.</summary>
    public void MarkSecret(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _secrets.Add(key);
    }

    public bool IsSecret(string key) => key != null && _secrets.Contains(key);

    public string GetString(string key, string def) => _values.TryGetValue(key, out var v) ? v : def;

    public int GetInt(string key, int def)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        // "3.0" or "1e3" from a JSON number still name an int.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) &&
            d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return Bad(key, v, "an int", def);
    }

    public float GetFloat(string key, float def)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        return Bad(key, v, "a number", def);
    }

    public bool GetBool(string key, bool def)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": return true;
            case "false": case "0": case "no": case "off": return false;
            default: return Bad(key, v, "a boolean", def);
        }
    }

    /// <summary>Every entry that is not secret, sorted by key, for logs and dumps.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Dump()
    {
        var list = new List<KeyValuePair<string, string>>(_values.Count);
        foreach (var kv in _values)
            if (!_secrets.Contains(kv.Key)) list.Add(kv);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    private T Bad<T>(string key, string value, string what, T def)
    {
        var shown = IsSecret(key) ? "(secret)" : "'" + value + "'";
        Log.Warning("Settings: '" + key + "' = " + shown + " is not " + what + "; using the default " + def);
        return def;
    }
}
