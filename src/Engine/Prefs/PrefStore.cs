using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine.IO;

namespace Engine;

/// <summary>
/// Key-value preference store of integers (64-bit; <see cref="GetInt"/> reads those that fit 32 bits) and
/// strings, kept in one JSON file (an object whose members are JSON numbers for integers and JSON strings for
/// strings). Changes are held in memory; <see cref="FlushIfDirty"/> (once
/// per frame) only takes a snapshot of them and hands it to a background writer, which writes the latest snapshot
/// crash-safely, one write at a time and in order. <see cref="Save"/> (on quit) waits for that writer and then
/// writes synchronously. Every write also refreshes a good copy next to the file ("prefsbk.json"), which is read
/// when the main file is damaged. Members the store cannot hold (other numbers, true, null, objects, arrays) are
/// kept as they were and written back unchanged; one nested too deep to read is kept aside in a file of its own
/// while the rest loads. Guarded by a lock because SDK callbacks may touch it from their threads.
/// </summary>
public sealed class PrefStore
{
    // Chars: a string kept as characters in a buffer the store reuses, so a value rewritten at every move
    // (the game in progress) costs no new string.
    private enum Kind : byte { Int, String, Raw, Chars }

    private readonly struct Value
    {
        // The string for String, the member's JSON text for Raw.
        public readonly string? Text;
        // For Chars: the characters are Buffer[Start..Start + Int].
        public readonly char[]? Buffer;
        public readonly int Start;
        public readonly long Int;
        public readonly Kind Kind;
        public Value(long i) { Int = i; Text = null; Buffer = null; Start = 0; Kind = Kind.Int; }
        public Value(string s, Kind kind) { Int = 0; Text = s; Buffer = null; Start = 0; Kind = kind; }
        public Value(char[] buffer, int start, int length) { Int = length; Text = null; Buffer = buffer; Start = start; Kind = Kind.Chars; }
        public bool FitsInt => Int >= int.MinValue && Int <= int.MaxValue;
        public bool IsString => Kind is Kind.String or Kind.Chars;
        public ReadOnlySpan<char> Chars => Kind == Kind.Chars ? Buffer.AsSpan(Start, (int)Int) : Text.AsSpan();
        public object Boxed => Kind switch
        {
            Kind.Int => FitsInt ? (int)Int : Int,
            Kind.Chars => new string(Chars),
            _ => Text!,
        };
    }

    private sealed class Snapshot(KeyValuePair<string, Value>[] entries)
    {
        public long Version;
        public readonly KeyValuePair<string, Value>[] Entries = entries;
        // The snapshot's own copy of every Chars value: the store's buffers change under the next move.
        public char[] Chars = [];
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // A plain monitor rather than a Lock: a Lock makes a managed wait event the first time it is contended, which
    // would be garbage on the frame's thread at a random moment; the monitor also serves the wait for the writer.
    private readonly object _gate = new();
    // Held while a snapshot goes to disk, so writes never overlap and an older snapshot never follows a newer one.
    private readonly Lock _diskGate = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // The character buffer of each key ever set with SetText, kept across reads and deletes.
    private readonly Dictionary<string, char[]> _charBuffers = new(StringComparer.Ordinal);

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
    // The writer's own thread, under _gate; it ends after WriterIdleExit without work and is made again at the next
    // hand-over. Not the thread pool: queueing there may make the pool start a thread, an allocation on the frame.
    private Thread? _writer;
    private static readonly TimeSpan WriterIdleExit = TimeSpan.FromSeconds(60);
    // When the last write failed (0: it did not).
    private long _failedAt;
    private int _failedWrites;

    // Under _diskGate.
    private long _writtenVersion;
    private bool _goodCopyFailed;

    public string FilePath { get; }

    /// <summary>How long the frame flush waits after a failed write before it tries again.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Opens the store over <paramref name="filePath"/> and loads it at once.</summary>
    // The background writer logs in the world the store was opened for.
    private readonly World _world = World.Current;

    public PrefStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        int removed = SafeFile.RemoveStaleTemporaries(FilePath) + SafeFile.RemoveStaleTemporaries(GoodCopyPath);
        if (removed > 0) Log.Info("Prefs: removed " + removed + " temporary file(s) of interrupted writes of '" + FilePath + "'");
        Load();
    }

    /// <summary>True when there are changes not yet on disk.</summary>
    public bool IsDirty { get { lock (_gate) return _version != _savedVersion; } }

    /// <summary>The integer under the key; <paramref name="defaultValue"/> when there is none or it needs more than 32 bits.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int && v.FitsInt ? (int)v.Int : defaultValue;
    }

    /// <summary>The integer under the key, whichever width it was written with.</summary>
    public long GetLong(string key, long defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v) || !v.IsString) return defaultValue;
            if (v.Kind == Kind.String) return v.Text!;
            // read once as a string and kept as one until the next SetText
            var s = new string(v.Chars);
            _values[key] = new Value(s, Kind.String);
            return s;
        }
    }

    public void SetInt(string key, int value) => SetLong(key, value);

    /// <summary>Stores a 64-bit integer (Unix times past 2038, say); written as a plain JSON number.</summary>
    public void SetLong(string key, long value)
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
            if (_values.TryGetValue(key, out var old) && old.IsString && old.Chars.SequenceEqual(value.AsSpan())) return;
            _values[key] = new Value(value, Kind.String);
            _version++;
        }
    }

    /// <summary>
    /// Stores a string given as characters (read back by <see cref="GetString"/>). The characters are copied
    /// into a buffer the store keeps for the key, so a value rewritten again and again allocates nothing once
    /// its buffer is large enough.
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.IsString && old.Chars.SequenceEqual(value)) return;
            ref var buffer = ref CollectionsMarshal.GetValueRefOrAddDefault(_charBuffers, key, out _);
            // room to grow: a value rewritten often changes its length a little each time
            if (buffer == null || buffer.Length < value.Length) buffer = new char[Math.Max(64, Math.Max(value.Length * 2, (buffer?.Length ?? 0) * 2))];
            value.CopyTo(buffer);
            _values[key] = new Value(buffer, 0, value.Length);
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
        WaitForWrites();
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
            if (_writer != null)
            {
                Monitor.PulseAll(_gate);
                return true;
            }
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
            _writer.Start();
        }
        return true;
    }

    /// <summary>Blocks until the background writer has nothing left to write (tests, benches, quit).</summary>
    public void WaitForWrites()
    {
        lock (_gate)
            while (_writerActive) Monitor.Wait(_gate);
    }

    // The background writer: drains the latest snapshot whenever one is pending, then waits for the next.
    private void WriterLoop()
    {
        using var _ = _world.Enter();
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
                    Monitor.PulseAll(_gate);
                    while (_pending == null)
                    {
                        if (!Monitor.Wait(_gate, WriterIdleExit) && _pending == null)
                        {
                            _writer = null;
                            return;
                        }
                    }
                    continue;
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
        int i = 0, chars = 0;
        foreach (var kv in _values)
        {
            entries[i++] = kv;
            if (kv.Value.Kind == Kind.Chars) chars += (int)kv.Value.Int;
        }
        if (chars > 0)
        {
            // with room: the saved game's text grows a little as the score does
            if (snapshot.Chars.Length < chars) snapshot.Chars = new char[Math.Max(chars * 2, snapshot.Chars.Length * 2)];
            int at = 0;
            for (int k = 0; k < entries.Length; k++)
            {
                var v = entries[k].Value;
                if (v.Kind != Kind.Chars) continue;
                v.Chars.CopyTo(snapshot.Chars.AsSpan(at));
                entries[k] = new KeyValuePair<string, Value>(entries[k].Key, new Value(snapshot.Chars, at, (int)v.Int));
                at += (int)v.Int;
            }
        }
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
            WriteGoodCopy(snapshot);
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

    // The same content again, as the copy that is read when the main file turns out damaged. Its failure costs
    // nothing yet (the main file is written), so it is reported once and tried again with the next write.
    private void WriteGoodCopy(Snapshot snapshot)
    {
        try
        {
            // the bytes just written to the main file, still in the buffer
            SafeFile.WriteAllBytes(GoodCopyPath, _text.Written);
            _goodCopyFailed = false;
        }
        catch (Exception e)
        {
            if (_goodCopyFailed) return;
            _goodCopyFailed = true;
            Log.Warning("Prefs: cannot write the good copy '" + GoodCopyPath + "': " + e.Message);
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
        Span<char> number = stackalloc char[24];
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
                case Kind.Chars:
                    WriteString(w, v.Chars);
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

    private static void WriteString(Utf8Text w, ReadOnlySpan<char> s)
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
            if (i > runStart) w.Write(s.Slice(runStart, i - runStart));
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
        if (runStart < s.Length) w.Write(s.Slice(runStart));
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
        if (!File.Exists(FilePath))
        {
            // A first start, unless a good copy is there: the store never leaves the file missing itself.
            if (!File.Exists(GoodCopyPath)) return;
            var copy = ReadFile(GoodCopyPath);
            if (copy.Damage != null) return;
            Take(copy);
            _version++;
            Log.Warning("Prefs: '" + FilePath + "' is missing; loaded the last good copy '" + GoodCopyPath +
                        "' (remove both files to start afresh)");
            return;
        }

        var main = ReadFile(FilePath);
        if (main.Damage == null)
        {
            Take(main);
            if (main.Repaired || main.Aside.Count > 0) _version++; // written back soon in the form that loads cleanly
            else RefreshGoodCopy(main.Bytes!);
            return;
        }

        // The file cannot be read as a whole. Keep it for inspection and take the last good copy; without one,
        // take what could be read of the file before the damage.
        var kept = SafeFile.KeepAside(FilePath, ".bad", move: true, out var keepError);
        var keptText = kept != null ? "kept it as '" + kept + "'" : "could not keep it aside (" + keepError + ")";
        var good = File.Exists(GoodCopyPath) ? ReadFile(GoodCopyPath) : null;
        if (good != null && good.Damage == null)
        {
            Take(good);
            Log.Error("[E]: Prefs: '" + FilePath + "' " + main.Damage + "; " + keptText + " and loaded the last good copy '" +
                      GoodCopyPath + "'");
        }
        else
        {
            Take(main);
            var why = good == null ? "there is no good copy '" + GoodCopyPath + "'"
                : "the good copy '" + GoodCopyPath + "' " + good.Damage;
            Log.Error("[E]: Prefs: '" + FilePath + "' " + main.Damage + "; " + keptText + "; " + why + ", so only the " +
                      main.Members.Count + " member(s) read before the damage were loaded");
        }
        _version++; // the main file is written again from what was loaded
    }

    /// <summary>The last file written in full, read when the main file is damaged: the same folder and format.</summary>
    public string GoodCopyPath => _goodCopyPath ??= GoodCopyPathOf(FilePath);

    /// <summary>Where the good copy of <paramref name="path"/> is kept: "prefs.json" has "prefsbk.json".</summary>
    public static string GoodCopyPathOf(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? ".", Path.GetFileNameWithoutExtension(path) + "bk" + Path.GetExtension(path));

    private string? _goodCopyPath;

    /// <summary>Members nested deeper than this are not taken: the usual JSON readers refuse them.</summary>
    public const int MaxMemberDepth = 63;
    // The scan itself goes deeper, so that one such member costs only itself.
    private const int ScanDepth = 1 << 20;

    private sealed class FileRead
    {
        public byte[]? Bytes;
        public string? Damage;
        public bool Repaired;
        public string? RepairCopy;
        public readonly List<KeyValuePair<string, Value>> Members = new();
        public readonly List<KeyValuePair<string, string>> Aside = new();
    }

    // Applies what was read: its members, the warnings for the raw ones, the members set aside.
    private void Take(FileRead read)
    {
        foreach (var (name, value) in read.Members)
        {
            _values[name] = value;
            if (value.Kind == Kind.Raw)
                Log.Warning("Prefs: kept '" + name + "' in '" + FilePath + "' as it is: " +
                            (value.Text!.Length > 80 ? value.Text[..80] + "..." : value.Text) + " is neither a 64-bit integer nor a string");
        }
        if (read.Repaired)
            Log.Warning("Prefs: '" + FilePath + "' holds bytes that are not UTF-8; " +
                        (read.RepairCopy != null ? "kept a copy as '" + read.RepairCopy + "'" : "could not keep a copy") +
                        " and read it with those bytes replaced");
        foreach (var (name, raw) in read.Aside)
        {
            var bytes = Encoding.UTF8.GetBytes("{\n  \"" + JsonEncodedText.Encode(name).ToString() + "\": " + raw + "\n}\n");
            var aside = SafeFile.WriteAside(FilePath, ".bad", bytes, out var error);
            Log.Error("[E]: Prefs: '" + ShownName(name) + "' in '" + FilePath + "' is nested deeper than " + MaxMemberDepth +
                      " levels and cannot be read; " + (aside != null ? "kept it alone as '" + aside + "'" : "could not keep it aside (" + error + ")") +
                      " and loaded the rest");
        }
    }

    private static string ShownName(string name) => name.Length > 80 ? name[..80] + "..." : name;

    // Reads a whole file or says what is wrong with it; the members read before the damage are kept either way.
    private FileRead ReadFile(string path)
    {
        var read = new FileRead();
        try
        {
            read.Bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read.Damage = "cannot be read (" + e.Message + ")";
            return read;
        }

        // A byte-order mark is harmless: editors add it.
        ReadOnlyMemory<byte> json = read.Bytes;
        if (read.Bytes.AsSpan().StartsWith("\uFEFF"u8)) json = json[3..];
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            // One damaged byte must not cost every preference: read the rest, but keep the original file.
            json = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(json.Span));
            read.Repaired = true;
        }
        read.Damage = Scan(json.Span, read);
        if (read.Repaired && read.Damage == null && path == FilePath)
            read.RepairCopy = SafeFile.KeepAside(FilePath, ".bad", move: false, out _);
        return read;
    }

    // Reads the members of one JSON object, one by one; null when the whole text was read, else the damage.
    // A member counts only once the token after it has been read, so a value cut off by the damage is not taken.
    private static string? Scan(ReadOnlySpan<byte> json, FileRead into)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = ScanDepth });
        try
        {
            if (!reader.Read()) return "is empty";
            if (reader.TokenType != JsonTokenType.StartObject) return "does not hold a JSON object";
            string? name = null;
            Value value = default;
            string? asideRaw = null;
            while (true)
            {
                reader.Read();
                if (name != null)
                {
                    if (asideRaw != null) into.Aside.Add(new(name, asideRaw));
                    else into.Members.Add(new(name, value));
                    name = null;
                    asideRaw = null;
                }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = TextOf(ref reader);
                reader.Read();
                if (ReadValue(ref reader, json, out value) is { } tooDeep) asideRaw = tooDeep;
                name = key;
            }
            if (reader.Read()) return "has more after its object";
            return null;
        }
        catch (JsonException e)
        {
            return "is not valid JSON (" + e.Message + ")";
        }
    }

    // The value at the reader; a member nested too deep comes back as its raw text (to keep aside) instead.
    private static string? ReadValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> json, out Value value)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                value = new Value(TextOf(ref reader), Kind.String);
                return null;
            case JsonTokenType.Number when TryGetInteger(ref reader, out long i):
                value = new Value(i);
                return null;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                long start = reader.TokenStartIndex;
                int depth = reader.CurrentDepth, deepest = depth;
                do
                {
                    reader.Read();
                    if (reader.CurrentDepth > deepest) deepest = reader.CurrentDepth;
                } while (reader.CurrentDepth > depth || reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray));
                var raw = Encoding.UTF8.GetString(json[(int)start..(int)reader.BytesConsumed]);
                value = new Value(raw, Kind.Raw);
                return deepest - depth > MaxMemberDepth ? raw : null;
            default:
                value = new Value(Encoding.UTF8.GetString(reader.ValueSpan), Kind.Raw);
                return null;
        }
    }

    // GetString refuses escaped lone surrogates; they are kept as they were written.
    private static string TextOf(ref Utf8JsonReader reader)
    {
        try { return reader.GetString() ?? ""; }
        catch (InvalidOperationException) { return JsonText.Unescape(reader.ValueSpan); }
    }

    private static bool TryGetInteger(ref Utf8JsonReader reader, out long value)
    {
        if (reader.TryGetInt64(out value)) return true;
        // "5.0" or "5e2" still name an integer exactly (only as far as a double holds every integer).
        if (reader.TryGetDouble(out double d) && d == Math.Floor(d) && Math.Abs(d) <= (1L << 53))
        {
            value = (long)d;
            return true;
        }
        value = 0;
        return false;
    }

    // The good copy follows a main file that loaded cleanly (only when it differs, so a start writes nothing).
    private void RefreshGoodCopy(byte[] bytes)
    {
        try
        {
            if (File.Exists(GoodCopyPath) && new FileInfo(GoodCopyPath).Length == bytes.Length &&
                File.ReadAllBytes(GoodCopyPath).AsSpan().SequenceEqual(bytes)) return;
            SafeFile.WriteAllBytes(GoodCopyPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("Prefs: cannot refresh the good copy '" + GoodCopyPath + "': " + e.Message);
        }
    }
}
