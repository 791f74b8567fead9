using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using GlobalSpace;

namespace Game.Progression;

/// <summary>Reads the configuration tables shipped with the app and the values inside JSON documents.</summary>
public static class JsonHelper
{
    private static readonly WorldLocal<string> ConfigDirectoryW = new(() => DefaultConfigDirectory);
    /// <summary>Folder of the shipped tables; tests point it elsewhere.</summary>
    public static string ConfigDirectory { get => ConfigDirectoryW.Value; set => ConfigDirectoryW.Value = value; }

    public static string DefaultConfigDirectory => Path.Combine(AppContext.BaseDirectory, "Config");

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The parsed table "Config/" + <paramref name="filename"/> (no extension is added), or null when the file is
    /// missing, unreadable or not JSON; the reason is logged.
    /// </summary>
    public static JsonNode? ReadFile(string filename)
    {
        var path = Path.Combine(ConfigDirectory, filename);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.Error("[E]: config table missing: Config/" + filename);
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[E]: config table unreadable: Config/" + filename + ": " + e.Message);
            return null;
        }
        var node = Parse(text, ReadOptions);
        if (node == null) Log.Error("[E]: config table is not valid JSON: Config/" + filename);
        return node;
    }

    /// <summary>Parses JSON text; null for empty or malformed text instead of an exception.</summary>
    public static JsonNode? Parse(string? text) => Parse(text, default);

    private static JsonNode? Parse(string? text, JsonDocumentOptions options)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Parses text that should hold a JSON object; anything else gives a fresh empty object.</summary>
    public static JsonObject ParseObject(string? text) => Parse(text) as JsonObject ?? new JsonObject();

    /// <summary>A JSON number as an int (fractions truncated, out-of-range values clamped); false for anything else.</summary>
    public static bool TryGetInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue(out int i)) { value = i; return true; }
        if (v.TryGetValue(out long l)) { value = (int)Math.Clamp(l, int.MinValue, int.MaxValue); return true; }
        if (v.TryGetValue(out double d) && double.IsFinite(d))
        {
            value = (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
            return true;
        }
        return false;
    }

    public static int GetInt(JsonNode? node, int def = 0) => TryGetInt(node, out var v) ? v : def;

    public static bool GetBool(JsonNode? node, bool def = false)
    {
        if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
        return def;
    }

    public static string GetString(JsonNode? node, string def = "")
    {
        if (node is JsonValue v && v.TryGetValue(out string? s) && s != null) return s;
        return def;
    }

    /// <summary>
    /// The prizes of an "award" object: member name = item id in decimal, value = count, in member order.
    /// Members with a count of 0 or less are skipped; a name that is not a decimal id is logged and skipped.
    /// </summary>
    public static List<G.AwardConf> ReadAwards(JsonNode? award, string table)
    {
        var list = new List<G.AwardConf>();
        if (award == null) return list;
        if (award is not JsonObject obj)
        {
            Log.Error("[E]: " + table + ": \"award\" is not an object");
            return list;
        }
        foreach (var member in obj)
        {
            if (!TryGetInt(member.Value, out int count))
            {
                Log.Error("[E]: " + table + ": award count of \"" + member.Key + "\" is not a number");
                continue;
            }
            if (count <= 0) continue;
            if (!int.TryParse(member.Key, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int itemId))
            {
                Log.Error("[E]: " + table + ": award item id \"" + member.Key + "\" is not a number");
                continue;
            }
            list.Add(new G.AwardConf(itemId, count));
        }
        return list;
    }

    /// <summary>The rows of a table whose root must be an array; logs and yields nothing otherwise.</summary>
    internal static JsonArray? ReadTableRows(string filename)
    {
        var root = ReadFile(filename);
        if (root == null) return null;
        if (root is JsonArray rows) return rows;
        Log.Error("[E]: config table Config/" + filename + " is not a JSON array");
        return null;
    }
}
