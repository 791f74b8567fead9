using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.IO;

/// <summary>
/// Strings and member names of parsed JSON with lone surrogates kept: the parser accepts an escaped lone
/// surrogate but refuses to hand it out as a string, and a file that holds one must still load.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// The element as a mutable node tree; null for the literal null. Numbers keep their own text (readers
    /// classify numbers by how they are written). Lone surrogates are kept, or replaced by U+FFFD for text that
    /// is shown or written on as UTF-8.
    /// </summary>
    public static JsonNode? ToNode(JsonElement element, bool keepLoneSurrogates = true)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var property in element.EnumerateObject())
                    obj[Clean(NameOf(property), keepLoneSurrogates)] = ToNode(property.Value, keepLoneSurrogates);
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray()) array.Add(ToNode(item, keepLoneSurrogates));
                return array;
            case JsonValueKind.String:
                return JsonValue.Create(Clean(StringOf(element), keepLoneSurrogates));
            case JsonValueKind.Number:
                return JsonValue.Create(element.Clone());
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            default:
                return null;
        }
    }

    private static string Clean(string s, bool keepLoneSurrogates) => keepLoneSurrogates ? s : WithoutLoneSurrogates(s);

    /// <summary>The value of a string element.</summary>
    public static string StringOf(JsonElement element)
    {
        try { return element.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            var raw = JsonMarshal.GetRawUtf8Value(element);
            return Unescape(raw[1..^1]);
        }
    }

    /// <summary>The name of an object member.</summary>
    public static string NameOf(JsonProperty property)
    {
        try { return property.Name; }
        catch (InvalidOperationException) { return Unescape(JsonMarshal.GetRawUtf8PropertyName(property)); }
    }

    /// <summary>Replaces every lone surrogate with U+FFFD, for text that is shown or written on as UTF-8.</summary>
    public static string WithoutLoneSurrogates(string s)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (!char.IsSurrogate(s[i])) continue;
            sb ??= new StringBuilder(s);
            sb[i] = '\uFFFD';
        }
        return sb?.ToString() ?? s;
    }

    /// <summary>The text of a string token's raw bytes (quotes removed) that a reader has validated.</summary>
    public static string Unescape(ReadOnlySpan<byte> utf8)
    {
        var escaped = Encoding.UTF8.GetString(utf8);
        var sb = new StringBuilder(escaped.Length);
        for (int i = 0; i < escaped.Length; i++)
        {
            char c = escaped[i];
            if (c != '\\' || i + 1 >= escaped.Length) { sb.Append(c); continue; }
            char e = escaped[++i];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'f': sb.Append('\f'); break;
                case 'r': sb.Append('\r'); break;
                case 'u' when i + 4 < escaped.Length:
                    sb.Append((char)int.Parse(escaped.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        return sb.ToString();
    }
}
