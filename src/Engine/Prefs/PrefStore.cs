using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.IO;

namespace Engine;

/// <summary>
/// Key-value preference store of ints and strings, kept in one JSON file (an object whose members are JSON
/// numbers for ints and JSON strings for strings). Changes are held in memory and written crash-safely by
/// <see cref="FlushIfDirty"/> (once per frame) or <see cref="Save"/> (on quit). Guarded by a lock because SDK
/// callbacks may touch it from their threads.
/// </summary>
public sealed class PrefStore
{
    private readonly struct Value
    {
        public readonly string? Text;
        public readonly int Int;
        public bool IsInt => Text == null;
        public Value(int i) { Int = i; Text = null; }
        public Value(string s) { Int = 0; Text = s; }
        public object Boxed => Text ?? (object)Int;
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Stored strings are often JSON documents themselves; keep them readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock _gate = new();
    // Only one write at a time, without holding _gate during disk work.
    private readonly Lock _saveGate = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private long _version;
    private long _savedVersion;
    private int _failedWrites;

    public string FilePath { get; }

    /// <summary>Opens the store over <paramref name="filePath"/> and loads it at once.</summary>
    public PrefStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get { lock (_gate) return _version != _savedVersion; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.IsInt && old.Int == value) return;
            _values[key] = new Value(value);
            _version++;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && !old.IsInt && string.Equals(old.Text, value, StringComparison.Ordinal)) return;
            _values[key] = new Value(value);
            _version++;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _version++;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _version++;
        }
    }

    /// <summary>A snapshot of every entry, sorted by key; values are boxed ints or strings. For dumps, not for frames.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries
    {
        get
        {
            List<KeyValuePair<string, object>> list;
            lock (_gate)
            {
                list = new List<KeyValuePair<string, object>>(_values.Count);
                foreach (var kv in _values) list.Add(new KeyValuePair<string, object>(kv.Key, kv.Value.Boxed));
            }
            list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Writes the file now if anything changed (on quit, or when a caller needs it on disk).</summary>
    public void Save() => WriteIfDirty();

    /// <summary>
    /// Called once per frame by the frame loop: writes when something changed since the last write, so the file
    /// is written at most once per frame. Allocation-free when nothing changed. A failed write keeps the store
    /// dirty, so the next frame tries again.
    /// </summary>
    public bool FlushIfDirty()
    {
        lock (_gate)
        {
            if (_version == _savedVersion) return false;
        }
        return WriteIfDirty();
    }

    private bool WriteIfDirty()
    {
        lock (_saveGate)
        {
            string text;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion) return false;
                text = SerializeLocked();
                version = _version;
            }

            try
            {
                SafeFile.WriteAllText(FilePath, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Retried every frame; say so once per run of failures rather than sixty times a second.
                if (_failedWrites++ == 0)
                    Log.Error("Prefs: cannot write '" + FilePath + "', will retry: " + e.Message);
                return false;
            }

            if (_failedWrites > 0)
            {
                Log.Info("Prefs: '" + FilePath + "' written again after " + _failedWrites + " failed attempts");
                _failedWrites = 0;
            }
            lock (_gate)
            {
                if (version > _savedVersion) _savedVersion = version;
            }
            return true;
        }
    }

    private string SerializeLocked()
    {
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var key in keys)
            {
                var v = _values[key];
                if (v.IsInt) w.WriteNumber(key, v.Int);
                else w.WriteString(key, v.Text);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("cannot be read (" + e.Message + ")");
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            SetAside("is not valid JSON (" + e.Message + ")");
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("does not hold a JSON object");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[member.Name] = new Value(member.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when TryGetInt(member.Value, out int i):
                        _values[member.Name] = new Value(i);
                        break;
                    default:
                        Log.Warning("Prefs: skipped '" + member.Name + "' in '" + FilePath + "': " +
                                    member.Value.GetRawText() + " is neither a 32-bit integer nor a string");
                        break;
                }
            }
        }
    }

    private static bool TryGetInt(JsonElement e, out int value)
    {
        if (e.TryGetInt32(out value)) return true;
        // "5.0" or "5e2" still name an integer exactly.
        if (e.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }

    // Keeps the unreadable file for inspection instead of overwriting it with the next save.
    private void SetAside(string why)
    {
        var bad = FilePath + ".bad";
        try
        {
            File.Move(FilePath, bad, overwrite: true);
            Log.Warning("Prefs: '" + FilePath + "' " + why + "; kept it as '" + bad + "' and started with empty preferences");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(FilePath, bad, overwrite: true);
                Log.Warning("Prefs: '" + FilePath + "' " + why + "; copied it to '" + bad + "' (move failed: " + e.Message +
                            ") and started with empty preferences");
                return;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error("Prefs: '" + FilePath + "' " + why + " and could not be kept aside (" + e2.Message +
                          "); started with empty preferences, the next save replaces it");
            }
        }
    }
}
