using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;
using Engine;
using Engine.IO;

namespace Game.Data;

/// <summary>
/// The player's statistics: games played, total (for the average) and best score, lines and blocks wiped, the
/// blocks wiped of each colour and the last <see cref="LAST_SCORES"/> final scores. Kept in statistics.json in
/// the data folder, apart from the preferences (whose bytes stay as they were), written crash-safely on a
/// worker thread whenever a game ends and at quit. Members this version does not know are kept as they were
/// read, so an older build never drops what a newer one wrote; a damaged file is kept aside and counting
/// starts again.
/// </summary>
public sealed class GameStatistics
{
    public const string FILE_NAME = "statistics.json";
    public const int VERSION = 1;
    public const int LAST_SCORES = 20;
    public const int COLOURS = 7;

    private static readonly WorldLocal<GameStatistics?> InstanceW = new();
    private static ref GameStatistics? _instance => ref InstanceW.Ref;
    private readonly string _path;
    private readonly object _writeGate = new();
    private JsonObject _doc = new();
    private Task _writing = Task.CompletedTask;
    private string? _pending;

    public int GamesPlayed { get; private set; }
    public long TotalScore { get; private set; }
    public int BestScore { get; private set; }
    public long LinesWiped { get; private set; }
    public long BlocksWiped { get; private set; }
    /// <summary>Blocks wiped by colour id, index 1..7 (0 unused).</summary>
    public long[] ColourWipes { get; } = new long[COLOURS + 1];
    /// <summary>Final scores, oldest first, at most <see cref="LAST_SCORES"/>.</summary>
    public List<int> LastScores { get; } = new(LAST_SCORES + 1);
    public int AverageScore => GamesPlayed > 0 ? (int)(TotalScore / GamesPlayed) : 0;

    // The running game as already counted (a lost game that goes on after a revive, or that is shown again after
    // a restart, is counted once, with its final numbers).
    private bool _open;
    private int _openScore;
    private readonly long[] _openColours = new long[COLOURS + 1];
    // Lines wiped since the last write: counted without touching the disk on the wipe's frame.
    private long _unsavedLines;

    private GameStatistics(string path) => _path = path;

    /// <summary>The store of the data folder, read on first use.</summary>
    public static GameStatistics Instance
    {
        get
        {
            return _instance ?? Adopt(Load(Path.Combine(Application.PersistentDataPath, FILE_NAME)));
        }
    }

    /// <summary>
    /// Reads the store ahead of its first use, on the calling thread (the play warm-up's worker), so that the
    /// session's first wipe or new game does not read and parse the file in its frame. A store read meanwhile
    /// by the main thread wins; this one is then dropped unused.
    /// </summary>
    public static void Preload()
    {
        if (_instance == null) Adopt(Load(Path.Combine(Application.PersistentDataPath, FILE_NAME)));
    }

    // The first store read becomes the instance, whichever thread read it.
    private static GameStatistics Adopt(GameStatistics made)
    {
        var held = Interlocked.CompareExchange(ref _instance, made, null);
        if (held != null) return held;
        // What is counted but not yet written goes to disk when the world ends.
        World.Current.Disposing -= FlushLoaded;
        World.Current.Disposing += FlushLoaded;
        return made;
    }

    public static GameStatistics Load(string path)
    {
        var s = new GameStatistics(path);
        s.Read();
        return s;
    }

    private void Read()
    {
        if (!File.Exists(_path)) return;
        try
        {
            _doc = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? throw new JsonException("not a JSON object");
            GamesPlayed = NonNegative(Int("games"));
            TotalScore = Math.Max(0, Long("totalScore"));
            BestScore = NonNegative(Int("bestScore"));
            LinesWiped = Math.Max(0, Long("lines"));
            BlocksWiped = Math.Max(0, Long("blocks"));
            if (_doc["colours"] is JsonArray colours)
                for (int c = 1; c <= COLOURS && c - 1 < colours.Count; c++) ColourWipes[c] = Math.Max(0, AsLong(colours[c - 1]));
            if (_doc["last"] is JsonArray last)
                foreach (var v in last.TakeLast(LAST_SCORES)) LastScores.Add(NonNegative((int)AsLong(v)));
            if (_doc["open"] is JsonObject open)
            {
                _open = true;
                _openScore = NonNegative((int)AsLong(open["score"]));
                if (open["colours"] is JsonArray oc)
                    for (int c = 1; c <= COLOURS && c - 1 < oc.Count; c++) _openColours[c] = Math.Max(0, AsLong(oc[c - 1]));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            var kept = SafeFile.KeepAside(_path, ".damaged", move: true, out _);
            Log.Warning($"statistics: '{_path}' cannot be read ({e.Message}); kept as '{kept}', counting starts again");
            _doc = new JsonObject();
            GamesPlayed = BestScore = 0;
            TotalScore = LinesWiped = BlocksWiped = 0;
            Array.Clear(ColourWipes);
            LastScores.Clear();
            _open = false;
        }
    }

    private int Int(string name) => (int)Math.Clamp(Long(name), int.MinValue, int.MaxValue);
    private long Long(string name) => AsLong(_doc[name]);
    private static int NonNegative(int v) => Math.Max(0, v);

    private static long AsLong(JsonNode? n)
    {
        if (n is not JsonValue v) return 0;
        if (v.TryGetValue(out long l)) return l;
        if (v.TryGetValue(out double d) && double.IsFinite(d)) return (long)Math.Clamp(d, long.MinValue, long.MaxValue);
        return 0;
    }

    /// <summary>Lines wiped in play (not in the tutorial); no allocation and no disk on the wipe's frame.</summary>
    public void AddLines(int lines)
    {
        if (lines <= 0) return;
        LinesWiped += lines;
        _unsavedLines += lines;
    }

    /// <summary>
    /// A game has been lost with this final score and these blocks wiped by colour (its honor counts). Shown a
    /// second time without a new game in between (after a revive or a restart), it replaces its first count.
    /// </summary>
    public void GameOver(int score, IReadOnlyDictionary<int, int> blocksByColour)
    {
        if (_open)
        {
            TotalScore -= _openScore;
            for (int c = 1; c <= COLOURS; c++)
            {
                ColourWipes[c] -= _openColours[c];
                BlocksWiped -= _openColours[c];
            }
            if (LastScores.Count > 0) LastScores.RemoveAt(LastScores.Count - 1);
        }
        else GamesPlayed++;
        score = Math.Max(0, score);
        TotalScore += score;
        BestScore = Math.Max(BestScore, score);
        for (int c = 1; c <= COLOURS; c++)
        {
            long n = blocksByColour.TryGetValue(c, out int v) ? Math.Max(0, v) : 0;
            _openColours[c] = n;
            ColourWipes[c] += n;
            BlocksWiped += n;
        }
        LastScores.Add(score);
        while (LastScores.Count > LAST_SCORES) LastScores.RemoveAt(0);
        _open = true;
        _openScore = score;
        Save();
    }

    /// <summary>A new game starts: the last one is closed for good.</summary>
    public void NewGame()
    {
        if (!_open && _unsavedLines == 0) return;
        _open = false;
        Save();
    }

    // Large for what it does, and run once per save or automation step: compiled once without optimisation, so no
    // optimised recompile (megabytes of compiler memory for a method this size) lands in the middle of play.
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public JsonObject ToJson()
    {
        var colours = new JsonArray();
        for (int c = 1; c <= COLOURS; c++) colours.Add(ColourWipes[c]);
        var last = new JsonArray();
        foreach (var s in LastScores) last.Add(s);
        return new JsonObject
        {
            ["games"] = GamesPlayed,
            ["averageScore"] = AverageScore,
            ["bestScore"] = BestScore,
            ["lines"] = LinesWiped,
            ["blocks"] = BlocksWiped,
            ["colours"] = colours,
            ["last"] = last,
        };
    }

    /// <summary>Writes the numbers on a worker thread, the latest snapshot last; a frame never waits for the disk.</summary>
    public void Save()
    {
        _unsavedLines = 0;
        _doc["version"] = Math.Max(VERSION, Int("version"));
        foreach (var (k, v) in ToJson())
            if (k != "averageScore") _doc[k] = v?.DeepClone();
        _doc["totalScore"] = TotalScore;
        if (_open)
        {
            var oc = new JsonArray();
            for (int c = 1; c <= COLOURS; c++) oc.Add(_openColours[c]);
            _doc["open"] = new JsonObject { ["score"] = _openScore, ["colours"] = oc };
        }
        else _doc.Remove("open");
        var text = _doc.ToJsonString();
        lock (_writeGate)
        {
            bool idle = _pending == null;
            _pending = text;
            if (idle) _writing = _writing.ContinueWith(_ => WritePending(), TaskScheduler.Default);
        }
    }

    private void WritePending()
    {
        string? text;
        lock (_writeGate)
        {
            text = _pending;
            _pending = null;
        }
        if (text == null) return;
        try { SafeFile.WriteAllText(_path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"statistics: could not be saved to '{_path}' ({e.Message})");
        }
    }

    /// <summary>The final write at quit, when the store was used at all.</summary>
    public static void FlushLoaded() => _instance?.Flush();

    /// <summary>Writes what is not written yet and waits for it (at quit).</summary>
    public void Flush()
    {
        if (_unsavedLines > 0) Save();
        Task t;
        lock (_writeGate) t = _writing;
        try { t.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException e) { Log.Warning("statistics: " + e.InnerException?.Message); }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{GamesPlayed} games, best {BestScore}, average {AverageScore}, {LinesWiped} lines");
}
