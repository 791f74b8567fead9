using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine.IO;

namespace Engine;

/// <summary>
/// Key-value preference store of ints and strings, kept in one JSON file (an object whose members are JSON
/// numbers for ints and JSON strings for strings). Changes are held in memory; <see cref="FlushIfDirty"/> (once
/// per frame) only takes a snapshot of them and hands it to a background writer, which writes the latest snapshot
/// crash-safely, one write at a time and in order. <see cref="Save"/> (on quit) waits for that writer and then
/// writes synchronously. Members the store cannot hold (other numbers, true, null, objects, arrays) are kept as
/// they were and written back unchanged. Guarded by a lock because SDK callbacks may touch it from their threads.
/// </summary>
public sealed class PrefStore : IThreadPoolWorkItem
{
    private enum Kind : byte { Int, String, Raw }

    private readonly struct Value
    {
        // The string for String, the member's JSON text for Raw.
        public readonly string? Text;
        public readonly int Int;
        public readonly Kind Kind;
        public Value(int i) { Int = i; Text = null; Kind = Kind.Int; }
        public Value(string s, Kind kind) { Int = 0; Text = s; Kind = kind; }
        public object Boxed => Kind == Kind.Int ? Int : Text!;
    }

    private sealed class Snapshot(KeyValuePair<string, Value>[] entries)
    {
        public long Version;
        public readonly KeyValuePair<string, Value>[] Entries = entries;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Lock _gate = new();
    // Held while a snapshot goes to disk, so writes never overlap and an older snapshot never follows a newer one.
    private readonly Lock _diskGate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    // Under _gate: the change counter, the newest snapshot taken, the newest one known on disk.
    private long _version;
    private long _queuedVersion;
    private long _savedVersion;
    private Snapshot? _pending;
    // the file's bytes, made again in the same buffer at every save (used under the disk lock)
    private readonly Utf8Text _text = new(16 * 1024);
    // A snapshot nobody reads any more (written, or replaced before it was): the next one fills it again, so a
    // change in play (a new best score on every drop) takes no objects while the set of keys stays the same.
    private Snapshot? _spare;
    private bool _writerActive;
    // When the last write failed (0: it did not).
    private long _failedAt;
    private int _failedWrites;

    // Under _diskGate.
    private long _writtenVersion;

    public string FilePath { get; }

    /// <summary>How long the frame flush waits after a failed write before it tries again.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Opens the store over <paramref name="filePath"/> and loads it at once.</summary>
    public PrefStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        int removed = SafeFile.RemoveStaleTemporaries(FilePath);
        if (removed > 0) Log.Info("Prefs: removed " + removed + " temporary file(s) of interrupted writes of '" + FilePath + "'");
        Load();
    }

    /// <summary>True when there are changes not yet on disk.</summary>
    public bool IsDirty { get { lock (_gate) return _version != _savedVersion; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == Kind.Int && old.Int == value) return;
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
            if (_values.TryGetValue(key, out var old) && old.Kind == Kind.String && string.Equals(old.Text, value, StringComparison.Ordinal)) return;
            _values[key] = new Value(value, Kind.String);
            _version++;
        }
    }

    /// <summary>True for an int or a string under the key (a member kept only as it was read does not count).</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind != Kind.Raw;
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

    /// <summary>A snapshot of every int and string, sorted by key; values are boxed ints or strings. For dumps, not for frames.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries
    {
        get
        {
            List<KeyValuePair<string, object>> list;
            lock (_gate)
            {
                list = new List<KeyValuePair<string, object>>(_values.Count);
                foreach (var kv in _values)
                    if (kv.Value.Kind != Kind.Raw) list.Add(new KeyValuePair<string, object>(kv.Key, kv.Value.Boxed));
            }
            list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>
    /// The final, synchronous write (on quit, or when a caller needs everything on disk now): waits for the
    /// background writer, then writes what is still unsaved. True when the file holds every change made so far;
    /// false when the write failed (the reason is logged as an error).
    /// </summary>
    public bool Save()
    {
        _idle.Wait();
        Snapshot snapshot;
        lock (_gate)
        {
            if (_version == _savedVersion) return true;
            snapshot = TakeSnapshotLocked();
            _queuedVersion = _version;
        }
        return Write(snapshot, final: true);
    }

    /// <summary>
    /// Called once per frame by the frame loop: when something changed since the last snapshot, takes a new one
    /// and hands it to the background writer (which keeps only the latest if it is still busy). Never waits for
    /// the disk; allocation-free when nothing changed. After a failed write it tries again once
    /// <see cref="RetryDelay"/> has passed. True when a snapshot was handed over.
    /// </summary>
    public bool FlushIfDirty()
    {
        lock (_gate)
        {
            if (_version == _queuedVersion) return false;
            if (_failedAt != 0 && Stopwatch.GetElapsedTime(_failedAt) < RetryDelay) return false;
            // a snapshot still waiting was never written: the newer one replaces it and may take its place
            if (_pending != null) _spare = _pending;
            _pending = TakeSnapshotLocked();
            _queuedVersion = _version;
            if (_writerActive) return true;
            _writerActive = true;
            _idle.Reset();
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>Blocks until the background writer has nothing left to write (tests, benches, quit).</summary>
    public void WaitForWrites() => _idle.Wait();

    // The background writer: drains the latest snapshot until none is pending.
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Snapshot? snapshot;
            lock (_gate)
            {
                snapshot = _pending;
                _pending = null;
                if (snapshot == null)
                {
                    _writerActive = false;
                    _idle.Set();
                    return;
                }
            }
            Write(snapshot, final: false);
            lock (_gate) _spare = snapshot;
        }
    }

    private Snapshot TakeSnapshotLocked()
    {
        var snapshot = _spare;
        _spare = null;
        if (snapshot == null || snapshot.Entries.Length != _values.Count)
            snapshot = new Snapshot(new KeyValuePair<string, Value>[_values.Count]);
        var entries = snapshot.Entries;
        int i = 0;
        foreach (var kv in _values) entries[i++] = kv;
        snapshot.Version = _version;
        return snapshot;
    }

    private bool Write(Snapshot snapshot, bool final)
    {
        lock (_diskGate)
        {
            if (snapshot.Version <= _writtenVersion) return true;
            try
            {
                _text.Clear();
                Serialize(snapshot, _text);
                SafeFile.WriteAllBytes(FilePath, _text.Written);
            }
            catch (Exception e)
            {
                bool first;
                lock (_gate)
                {
                    first = _failedWrites++ == 0;
                    _failedAt = Math.Max(1, Stopwatch.GetTimestamp());
                    // Let the next frame take a fresh snapshot, unless a newer one is already waiting.
                    if (_queuedVersion == snapshot.Version) _queuedVersion = _savedVersion;
                }
                if (final)
                    Log.Error("Prefs: cannot write '" + FilePath + "': " + e.Message);
                else if (first) // retried; say so once per run of failures
                    Log.Error("Prefs: cannot write '" + FilePath + "', will retry: " + e.Message);
                return false;
            }
            _writtenVersion = snapshot.Version;
            int failed;
            lock (_gate)
            {
                if (snapshot.Version > _savedVersion) _savedVersion = snapshot.Version;
                failed = _failedWrites;
                _failedWrites = 0;
                _failedAt = 0;
            }
            if (failed > 0) Log.Info("Prefs: '" + FilePath + "' written again after " + failed + " failed attempts");
            return true;
        }
    }

    // The file's layout: members sorted by key, two-space indent, one member per line, a final newline.
    private static void Serialize(Snapshot snapshot, Utf8Text w)
    {
        var entries = snapshot.Entries;
        Array.Sort(entries, ByKey);
        if (entries.Length == 0)
        {
            w.Write("{}\n");
            return;
        }
        w.Write("{\n");
        Span<char> number = stackalloc char[16];
        for (int i = 0; i < entries.Length; i++)
        {
            w.Write("  ");
            WriteString(w, entries[i].Key);
            w.Write(": ");
            var v = entries[i].Value;
            switch (v.Kind)
            {
                case Kind.Int:
                    v.Int.TryFormat(number, out int n, provider: CultureInfo.InvariantCulture);
                    w.Write(number[..n]);
                    break;
                case Kind.String:
                    WriteString(w, v.Text!);
                    break;
                default:
                    w.Write(v.Text);
                    break;
            }
            w.Write(i + 1 < entries.Length ? ",\n" : "\n");
        }
        w.Write("}\n");
    }

    // JSON string escaping that also takes lone surrogates (as \uXXXX escapes, which the loader reads back) and
    // strings of any length, so no stored value can make a save fail.
    private static readonly IComparer<KeyValuePair<string, Value>> ByKey =
        Comparer<KeyValuePair<string, Value>>.Create(static (a, b) => string.CompareOrdinal(a.Key, b.Key));

    private static void WriteString(Utf8Text w, string s)
    {
        w.Write('"');
        Span<char> hex = stackalloc char[4];
        int runStart = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? escape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            if (escape == null)
            {
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
                if (!char.IsSurrogate(c) && c >= 0x20) continue;
            }
            if (i > runStart) w.Write(s.AsSpan(runStart, i - runStart));
            if (escape != null)
            {
                w.Write(escape);
            }
            else
            {
                ((int)c).TryFormat(hex, out _, "X4", CultureInfo.InvariantCulture);
                w.Write("\\u");
                w.Write(hex);
            }
            runStart = i + 1;
        }
        if (runStart < s.Length) w.Write(s.AsSpan(runStart));
        w.Write('"');
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            Log.Error("Prefs: '" + FilePath + "' is a folder, not a file; started with empty preferences, which " +
                      "cannot be saved until that folder is moved away");
            return;
        }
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

        // A byte-order mark is harmless: editors add it.
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) json = json[3..];

        bool repaired = false;
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            // One damaged byte must not cost every preference: read the rest, but keep the original file.
            json = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(json.Span));
            repaired = true;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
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
            if (repaired)
            {
                var copy = SafeFile.KeepAside(FilePath, ".bad", move: false, out var error);
                Log.Warning("Prefs: '" + FilePath + "' holds bytes that are not UTF-8; " +
                            (copy != null ? "kept a copy as '" + copy + "'" : "could not keep a copy (" + error + ")") +
                            " and read it with those bytes replaced");
                // Written back soon in its repaired form, so the next start does not keep another copy.
                _version++;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var name = NameOf(member);
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[name] = new Value(StringOf(member.Value), Kind.String);
                        break;
                    case JsonValueKind.Number when TryGetInt(member.Value, out int i):
                        _values[name] = new Value(i);
                        break;
                    default:
                        var raw = member.Value.GetRawText();
                        _values[name] = new Value(raw, Kind.Raw);
                        Log.Warning("Prefs: kept '" + name + "' in '" + FilePath + "' as it is: " +
                                    (raw.Length > 80 ? raw[..80] + "..." : raw) + " is neither a 32-bit integer nor a string");
                        break;
                }
            }
        }
    }

    private static string NameOf(JsonProperty property) => JsonText.NameOf(property);

    // GetString refuses escaped lone surrogates; they are kept as they were written.
    private static string StringOf(JsonElement element) => JsonText.StringOf(element);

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

    // Keeps the unreadable file for inspection instead of overwriting it with the next save; an earlier kept
    // copy is never replaced.
    private void SetAside(string why)
    {
        var kept = SafeFile.KeepAside(FilePath, ".bad", move: true, out var error);
        if (kept != null)
            Log.Warning("Prefs: '" + FilePath + "' " + why + "; kept it as '" + kept + "' and started with empty preferences");
        else
            Log.Error("Prefs: '" + FilePath + "' " + why + " and could not be kept aside (" + error +
                      "); started with empty preferences, the next save replaces it");
    }
}
