using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json.Nodes;
using Engine.IO;

namespace Zandrik3D;

/// <summary>
/// Saves records, lists and maps as one JSON text per file and loads them back. Without a password the file is
/// a UTF-8 byte-order mark and the UTF-8 text; with one, the UTF-8 text XORed with the password's RC4 keystream.
/// No operation lets an exception out except <see cref="UnarchiveJsonWithFile"/>, which passes read errors on.
/// </summary>
public static class ZKKeyedArchiver
{
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    // Text decoding never throws: malformed sequences become replacement characters.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static bool ArchiveObjectToFile(IZKCoding? obj, string? file, string? secretKey)
    {
        if (obj == null) return false;
        try
        {
            var map = ZKEncoder.GetEncodeDictionary(obj)!;
            return ArchiveJsonToFile(ZKJsonWriter.Write(map), file, secretKey);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool ArchiveArrayToFile(IList? list, string? file, string? secretKey)
    {
        if (list == null) return false;
        try
        {
            return ArchiveJsonToFile(ZKJsonWriter.Write(ZKEncoder.GetEncodeArray(list)!), file, secretKey);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool ArchiveDictionaryToFile(IDictionary? map, string? file, string? secretKey)
    {
        if (map == null) return false;
        try
        {
            return ArchiveJsonToFile(ZKJsonWriter.Write(ZKEncoder.GetEncodeDictionary(map)!), file, secretKey);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the text crash-safely: the new bytes go to a temporary file beside the target that is then
    /// renamed over it, so an interrupted save leaves the previous file intact.
    /// </summary>
    public static bool ArchiveJsonToFile(string? json, string? file, string? secretKey)
    {
        if (string.IsNullOrEmpty(json) || string.IsNullOrEmpty(file)) return false;
        try
        {
            byte[] bytes;
            if (string.IsNullOrEmpty(secretKey))
            {
                bytes = new byte[Bom.Length + Utf8.GetByteCount(json)];
                Bom.CopyTo(bytes, 0);
                Utf8.GetBytes(json, 0, json.Length, bytes, Bom.Length);
            }
            else
            {
                bytes = Utf8.GetBytes(json);
                ZKEncryptRC4.Encrypt(bytes, secretKey);
            }
            SafeFile.WriteAllBytes(file, bytes);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The file's JSON text, or null when the path is empty, the file is missing, or an encrypted file is empty.
    /// Read errors are thrown to the caller.
    /// </summary>
    public static string? UnarchiveJsonWithFile(string? file, string? secretKey)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        var bytes = File.ReadAllBytes(file);
        if (string.IsNullOrEmpty(secretKey))
        {
            int start = bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
            return Utf8.GetString(bytes, start, bytes.Length - start);
        }
        if (bytes.Length == 0) return null;
        ZKEncryptRC4.Decrypt(bytes, secretKey);
        return Utf8.GetString(bytes);
    }

    public static bool UnarchiveObjectWithFile<T>(string? file, string? secretKey, [NotNullWhen(true)] out T? outObject)
        where T : IZKCoding, new()
    {
        outObject = default;
        try
        {
            if (!TryLoadNode(file, secretKey, out var node)) return false;
            outObject = ZKDecoder.NewObject<T>(node);
            return true;
        }
        catch (Exception)
        {
            outObject = default;
            return false;
        }
    }

    public static bool UnarchiveArrayStringWithFile(string? file, string? secretKey, [NotNullWhen(true)] out List<string>? outArray)
    {
        outArray = null;
        try
        {
            if (!TryLoadNode(file, secretKey, out var node) || node is not JsonArray array) return false;
            outArray = ZKDecoder.StringList(array);
            return true;
        }
        catch (Exception)
        {
            outArray = null;
            return false;
        }
    }

    public static bool UnarchiveArrayWithFile<T>(string? file, string? secretKey, [NotNullWhen(true)] out List<T>? outArray)
        where T : IZKCoding, new()
    {
        outArray = null;
        try
        {
            if (!TryLoadNode(file, secretKey, out var node) || node is not JsonArray array) return false;
            outArray = ZKDecoder.ObjectList<T>(array);
            return true;
        }
        catch (Exception)
        {
            outArray = null;
            return false;
        }
    }

    public static bool UnarchiveArrayObjectWithFile<T>(string? file, string? secretKey, [NotNullWhen(true)] out List<T>? outArray)
        where T : IZKCoding, new() =>
        UnarchiveArrayWithFile(file, secretKey, out outArray);

    public static bool UnarchiveArrayEnumWithFile<T>(string? file, string? secretKey, [NotNullWhen(true)] out List<T>? outArray)
        where T : struct, Enum
    {
        outArray = null;
        try
        {
            if (!TryLoadNode(file, secretKey, out var node) || node is not JsonArray array) return false;
            outArray = ZKDecoder.EnumList<T>(array);
            return true;
        }
        catch (Exception)
        {
            outArray = null;
            return false;
        }
    }

    public static bool UnarchiveDictionaryWithFile<T>(string? file, string? secretKey, [NotNullWhen(true)] out Dictionary<int, T>? outDic)
        where T : IZKCoding, new()
    {
        outDic = null;
        try
        {
            if (!TryLoadNode(file, secretKey, out var node) || node is not JsonObject obj) return false;
            outDic = ZKDecoder.IntMap<T>(obj);
            return true;
        }
        catch (Exception)
        {
            outDic = null;
            return false;
        }
    }

    public static bool UnarchiveDictionaryWithFile<T>(string? file, string? secretKey, [NotNullWhen(true)] out Dictionary<string, T>? outDic)
        where T : IZKCoding, new()
    {
        outDic = null;
        try
        {
            if (!TryLoadNode(file, secretKey, out var node) || node is not JsonObject obj) return false;
            outDic = ZKDecoder.StringMap<T>(obj);
            return true;
        }
        catch (Exception)
        {
            outDic = null;
            return false;
        }
    }

    /// <summary>False as well when the enumeration's underlying type is not int.</summary>
    public static bool UnarchiveDictionaryWithFile<TEnum, T>(string? file, string? secretKey, [NotNullWhen(true)] out Dictionary<TEnum, T>? outDic)
        where TEnum : struct, Enum where T : IZKCoding, new()
    {
        outDic = null;
        try
        {
            if (!TryLoadNode(file, secretKey, out var node) || node is not JsonObject obj) return false;
            outDic = ZKDecoder.EnumMap<TEnum, T>(obj);
            return outDic != null;
        }
        catch (Exception)
        {
            outDic = null;
            return false;
        }
    }

    /// <summary>The parsed document of a plain (unencrypted) file.</summary>
    public static bool UnarchiveJsonDataWithFile(string? file, [NotNullWhen(true)] out JsonNode? outData)
    {
        outData = null;
        try
        {
            return TryLoadNode(file, null, out outData);
        }
        catch (Exception)
        {
            outData = null;
            return false;
        }
    }

    // False for a missing or empty text and for the document null; bad JSON throws.
    private static bool TryLoadNode(string? file, string? secretKey, [NotNullWhen(true)] out JsonNode? node)
    {
        node = null;
        var text = UnarchiveJsonWithFile(file, secretKey);
        if (string.IsNullOrEmpty(text)) return false;
        node = ZKJsonReader.Parse(text);
        return node != null;
    }
}
