using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Text tables per language and translation of keys beginning with "^". A key missing from the current language
/// falls back to English, then to the key itself (with one warning per missing key). The chosen language is kept
/// in the preference store given to <see cref="Init"/>.
/// </summary>
public static class Localization
{
    public const string KeyPrefix = "^";
    public const string English = "en";

    private static readonly Lock Gate = new();
    private static readonly WorldLocal<Dictionary<string, Dictionary<string, string>>> TablesW = new(() => new(StringComparer.OrdinalIgnoreCase));
    private static Dictionary<string, Dictionary<string, string>> Tables => TablesW.Value;
    private static readonly WorldLocal<List<string>> LanguageOrderW = new(() => new());
    private static List<string> LanguageOrder => LanguageOrderW.Value;
    private static readonly WorldLocal<HashSet<string>> WarnedKeysW = new(() => new(StringComparer.Ordinal));
    private static HashSet<string> WarnedKeys => WarnedKeysW.Value;
    private static readonly WorldLocal<PrefStore?> StoreW = new();
    private static ref PrefStore? _store => ref StoreW.Ref;
    private static readonly WorldLocal<string> PrefKeyW = new(() => "engine:language");
    private static ref string _prefKey => ref PrefKeyW.Ref;
    private static readonly WorldLocal<string> CurrentW = new(() => English);
    private static ref string _current => ref CurrentW.Ref;

    private static readonly WorldLocal<Action<string>?> LanguageChangedW = new();
    /// <summary>Raised with the new language after <see cref="CurrentLanguage"/> changes.</summary>
    public static event Action<string>? LanguageChanged { add => LanguageChangedW.Value += value; remove => LanguageChangedW.Value -= value; }

    /// <summary>
    /// Connects the preference store and restores the remembered language (or <paramref name="defaultLanguage"/>).
    /// Does not raise <see cref="LanguageChanged"/>: it runs at start-up, before anything shows text.
    /// </summary>
    public static void Init(PrefStore? store, string prefKey = "engine:language", string defaultLanguage = English)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefKey);
        ArgumentException.ThrowIfNullOrEmpty(defaultLanguage);
        lock (Gate)
        {
            _store = store;
            _prefKey = prefKey;
            var remembered = store?.GetString(prefKey) ?? "";
            _current = remembered.Length > 0 ? remembered : defaultLanguage;
        }
    }

    /// <summary>Forgets every table, the store and the warnings; the language returns to English. For tests and restarts.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Tables.Clear();
            LanguageOrder.Clear();
            WarnedKeys.Clear();
            _store = null;
            _prefKey = "engine:language";
            _current = English;
        }
    }

    public static string CurrentLanguage
    {
        get { lock (Gate) return _current; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                if (string.Equals(_current, value, StringComparison.Ordinal)) return;
                _current = value;
                _store?.SetString(_prefKey, value);
            }
            LanguageChangedW.Value?.Invoke(value);
        }
    }

    /// <summary>Languages with a table, in the order they were first registered.</summary>
    public static IReadOnlyList<string> Languages
    {
        get { lock (Gate) return LanguageOrder.ToArray(); }
    }

    public static bool IsKey(string? text) => text != null && text.StartsWith(KeyPrefix, StringComparison.Ordinal);

    /// <summary>
    /// Adds <paramref name="table"/> to the language's texts (a later entry for the same key wins). Entries whose key
    /// does not begin with "^" are skipped with a warning.
    /// </summary>
    public static void RegisterTable(string language, IReadOnlyDictionary<string, string> table)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentNullException.ThrowIfNull(table);
        List<string>? rejected = null;
        lock (Gate)
        {
            if (!Tables.TryGetValue(language, out var texts))
            {
                texts = new Dictionary<string, string>(StringComparer.Ordinal);
                Tables[language] = texts;
                LanguageOrder.Add(language);
            }
            foreach (var kv in table)
            {
                if (!IsKey(kv.Key) || kv.Value == null) (rejected ??= new()).Add(kv.Key);
                else texts[kv.Key] = kv.Value;
            }
        }
        if (rejected != null)
            Log.Warning("Localization: table '" + language + "' skipped entries that are not \"^\" keys with text: " + string.Join(", ", rejected));
    }

    /// <summary>
    /// Registers a table from JSON text: an object of key → text. Returns false, logs an error and registers nothing
    /// when the text is not such an object; single members with a non-string value are skipped with a warning.
    /// </summary>
    public static bool LoadTableJson(string language, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        List<string>? skipped = null;
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Localization: table '" + language + "' is not a JSON object (found " + doc.RootElement.ValueKind + "); skipped");
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) table[member.Name] = member.Value.GetString()!;
                else (skipped ??= new()).Add(member.Name);
            }
        }
        catch (JsonException e)
        {
            Log.Error("Localization: table '" + language + "' is not valid JSON (" + e.Message + "); skipped");
            return false;
        }
        if (skipped != null)
            Log.Warning("Localization: table '" + language + "' has non-text values, skipped: " + string.Join(", ", skipped));
        RegisterTable(language, table);
        return true;
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language, with "{0}", "{1}"... (optionally "{0:format}")
    /// filled from <paramref name="args"/> culture-invariantly. Text that is not a key is returned as it is (filled).
    /// </summary>
    public static string Translate(string key, params object?[] args)
    {
        if (key == null) return "";
        string? text = null;
        bool warn = false;
        if (IsKey(key))
        {
            lock (Gate)
            {
                if (Tables.TryGetValue(_current, out var cur)) cur.TryGetValue(key, out text);
                if (text == null && Tables.TryGetValue(English, out var en)) en.TryGetValue(key, out text);
                if (text == null) warn = WarnedKeys.Add(key);
            }
        }
        if (warn) Log.Warning("Localization: no text for '" + key + "' in '" + CurrentLanguage + "' or English");
        text ??= key;
        return args == null || args.Length == 0 ? text : Fill(text, args);
    }

    // A bad placeholder ("{7}" with two arguments, a stray brace) stays as written instead of throwing mid-frame.
    private static string Fill(string text, object?[] args)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '{' && TryPlaceholder(text, i, args.Length, out int index, out string? format, out int end))
            {
                var arg = args[index];
                sb.Append(arg is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : arg?.ToString());
                i = end + 1;
                continue;
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    private static bool TryPlaceholder(string text, int open, int argCount, out int index, out string? format, out int end)
    {
        index = 0;
        format = null;
        end = -1;
        int i = open + 1;
        int digits = 0;
        while (i < text.Length && text[i] >= '0' && text[i] <= '9' && digits < 6)
        {
            index = index * 10 + (text[i] - '0');
            i++;
            digits++;
        }
        if (digits == 0 || i >= text.Length) return false;
        if (text[i] == ':')
        {
            int close = text.IndexOf('}', i + 1);
            if (close < 0) return false;
            format = text.Substring(i + 1, close - i - 1);
            i = close;
        }
        if (text[i] != '}' || index >= argCount) return false;
        end = i;
        return true;
    }
}
