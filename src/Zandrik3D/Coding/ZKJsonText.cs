using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zandrik3D;

/// <summary>
/// Writes encoder content as the archive's compact, pure-ASCII JSON text. The exact text matters (other readers
/// of the same files compare bytes), so this does not go through a general serializer.
/// </summary>
internal static class ZKJsonWriter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Write(object value)
    {
        var sb = new StringBuilder(64);
        WriteValue(sb, value);
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case string s: WriteString(sb, s); break;
            case int i: sb.Append(i.ToString(Inv)); break;
            case long l: sb.Append(l.ToString(Inv)); break;
            case double d: WriteDouble(sb, d); break;
            case float f: WriteFloat(sb, f); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case OrderedDictionary<string, object> map: WriteObject(sb, map); break;
            case List<object> list: WriteArray(sb, list); break;
            // Underlying values of enumerations in lists can be any integral type.
            case short or ushort or byte or sbyte or uint or ulong:
                sb.Append(((IFormattable)value).ToString(null, Inv));
                break;
            default:
                throw new NotSupportedException("value kind not writable: " + (value?.GetType().Name ?? "null"));
        }
    }

    private static void WriteObject(StringBuilder sb, OrderedDictionary<string, object> map)
    {
        sb.Append('{');
        bool first = true;
        foreach (var pair in map)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, pair.Key);
            sb.Append(':');
            WriteValue(sb, pair.Value);
        }
        sb.Append('}');
    }

    private static void WriteArray(StringBuilder sb, List<object> list)
    {
        sb.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteValue(sb, list[i]);
        }
        sb.Append(']');
    }

    internal static void WriteDouble(StringBuilder sb, double d)
    {
        // NaN and infinities have no JSON form; writing their .NET text would make the whole file unreadable,
        // so the member is written as null and reads back as the caller's default.
        if (!double.IsFinite(d)) { sb.Append("null"); return; }
        var text = d.ToString("G15", Inv);
        sb.Append(text);
        if (text.IndexOf('.') < 0 && text.IndexOf('E') < 0) sb.Append(".0");
    }

    internal static void WriteFloat(StringBuilder sb, float f)
    {
        if (!float.IsFinite(f)) { sb.Append("null"); return; }
        sb.Append(f.ToString("G7", Inv));
    }

    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                    {
                        sb.Append("\\u");
                        sb.Append(((int)c).ToString("X4", Inv));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>
/// Parses archive text into a JSON node tree. Beyond standard JSON it accepts comments, trailing commas,
/// repeated member names (the last one wins) and escaped lone surrogates, which the writer produces for
/// strings holding half a surrogate pair; a record holding such a string must still load.
/// </summary>
internal static class ZKJsonReader
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The document's root node; null for the literal null. Throws <see cref="JsonException"/> on bad text.</summary>
    public static JsonNode? Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, Options);
        return Build(doc.RootElement);
    }

    private static JsonNode? Build(JsonElement element) => Engine.IO.JsonText.ToNode(element);


    /// <summary>The string value of a string element, lone surrogates kept.</summary>
    internal static string StringOf(JsonElement element) => Engine.IO.JsonText.StringOf(element);
}
