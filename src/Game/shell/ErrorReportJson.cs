using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game.Shell;

/// <summary>Writes a report record as JSON, members in record order, text as it is (no escaping of letters).</summary>
internal static class ErrorReportJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(AIDataText data)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("msgtype", data.msgtype);
            w.WritePropertyName("text");
            w.WriteStartObject();
            w.WriteString("content", data.text.content);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
