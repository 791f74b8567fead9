using Engine.IO;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Data;

/// <summary>
/// Reads the JSON documents the stores keep under preference keys. The text comes from a file a player or a
/// crash may have damaged, so anything is taken: a repeated member name (the last one wins), lone surrogates,
/// escaped or not (read as U+FFFD, so the document can always be written back), and text that is no JSON object
/// at all (an empty document, with a warning). The whole tree is built at once, so no later read can fail.
/// </summary>
internal static class StoreJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static JsonObject ParseObject(string? text, string key)
    {
        if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
        try
        {
            // The default UTF-8 encoder replaces lone surrogates instead of throwing.
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetBytes(text), Options);
            if (Build(doc.RootElement) is JsonObject root) return root;
            Log.Warning("StoreJson: '" + key + "' holds no JSON object; starting with an empty one");
        }
        catch (JsonException e)
        {
            Log.Warning("StoreJson: '" + key + "' is not valid JSON (" + e.Message + "); starting with an empty document");
        }
        return new JsonObject();
    }

    // Lone surrogates become U+FFFD: these documents are shown and written back as UTF-8.
    private static JsonNode? Build(JsonElement element) => JsonText.ToNode(element, keepLoneSurrogates: false);
}
