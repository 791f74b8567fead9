/*
 * Turns a JSON node into typed values in two layers: the keyed methods find a member and settle on
 * the default, and the static helpers convert the node that was found. Scalars go through
 * Classify, which sorts a node by how it is written, and then through a Read method that picks the
 * conversion. Nested records go through NewObject, which hands the child node to a fresh decoder,
 * so decoding follows the shape of the document. A decoder holds nothing but its node, so fields
 * can be read in any order.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Zandrik3D;

/// <summary>
/// Reads one record's fields from a JSON node. Every read takes a default, returned when there is no node, the
/// node is not an object, or the member is absent. An integer member too large for the requested type raises
/// <see cref="OverflowException"/>, which makes the archiver fail the whole load.
/// </summary>
public sealed class ZKDecoder
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly JsonNode? _decodeData;

    public ZKDecoder(JsonNode? jsonData)
    {
        _decodeData = jsonData;
    }

    public JsonNode? DecodeData => _decodeData;

    /// <summary>
    /// False for a null key, a node that is not an object, or an absent member. A member written as
    /// JSON null counts as present: the result is true with a null node, and the callers decide
    /// what that means.
    /// </summary>
    private bool TryGetMember(string key, out JsonNode? member)
    {
        member = null;
        return key != null && _decodeData is JsonObject obj && obj.TryGetPropertyValue(key, out member);
    }

    /// <summary>
    /// The default also covers a present member that does not convert, such as "abc", true, null or
    /// an array.
    /// </summary>
    public int DecodeIntForKey(string key, int defaultValue) =>
        TryGetMember(key, out var m) ? ReadInt(m, defaultValue) : defaultValue;

    public long DecodeInt64ForKey(string key, long defaultValue) =>
        TryGetMember(key, out var m) ? ReadInt64(m, defaultValue) : defaultValue;

    public float DecodeFloatForKey(string key, float defaultValue) =>
        TryGetMember(key, out var m) ? ReadFloat(m, defaultValue) : defaultValue;

    public double DecodeDoubleForKey(string key, double defaultValue) =>
        TryGetMember(key, out var m) ? ReadDouble(m, defaultValue) : defaultValue;

    /// <summary>
    /// A string member is judged by ZKString.BoolValue and does not fall back to the default,
    /// whatever its text.
    /// </summary>
    public bool DecodeBoolForKey(string key, bool defaultValue) =>
        TryGetMember(key, out var m) ? ReadBool(m, defaultValue) : defaultValue;

    /// <summary>The member when it is a JSON string, else the default.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? DecodeStringForKey(string key, string? defaultValue)
    {
        if (!TryGetMember(key, out var m)) return defaultValue;
        // Numbers and booleans are not turned into text: a member holding 5 gives the default, not
        // "5".
        var s = Classify(m);
        return s.Kind == ScalarKind.String ? s.Text : defaultValue;
    }

    /// <summary>When the member is present, always a new T initialised from it (whatever its kind).</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public T? DecodeObjectForKey<T>(string key, T? defaultValue) where T : IZKCoding, new()
    {
        // JSON null is present, so it gives a new T whose own reads all return their defaults, not
        // defaultValue.
        if (!TryGetMember(key, out var m)) return defaultValue;
        return NewObject<T>(m);
    }

    /// <summary>A new list when the member is an array; string elements are taken, others become "".</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public List<string>? DecodeArrayStringForKey(string key, List<string>? defaultValue)
    {
        // An empty array gives an empty list; the default is for an absent member or one of
        // another kind.
        if (!TryGetMember(key, out var m) || m is not JsonArray array) return defaultValue;
        return StringList(array);
    }

    /// <summary>
    /// Elements that are null or not objects still produce a T, so the list has as many entries as
    /// the array.
    /// </summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public List<T>? DecodeArrayForKey<T>(string key, List<T>? defaultValue) where T : IZKCoding, new()
    {
        if (!TryGetMember(key, out var m) || m is not JsonArray array) return defaultValue;
        return ObjectList<T>(array);
    }

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public List<T>? DecodeArrayObjectForKey<T>(string key, List<T>? defaultValue) where T : IZKCoding, new() =>
        DecodeArrayForKey(key, defaultValue);

    /// <summary>
    /// The result can be shorter than the array, because unusable elements are dropped. An
    /// enumeration based on neither int nor long gives an empty list, not the default.
    /// </summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public List<T>? DecodeArrayEnumForKey<T>(string key, List<T>? defaultValue) where T : struct, Enum
    {
        if (!TryGetMember(key, out var m) || m is not JsonArray array) return defaultValue;
        return EnumList<T>(array);
    }

    /// <summary>
    /// Member names are parsed as integers, and a name that does not parse loses its entry, with a
    /// warning.
    /// </summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public Dictionary<int, T>? DecodeDictionaryForKey<T>(string key, Dictionary<int, T>? defaultValue) where T : IZKCoding, new()
    {
        if (!TryGetMember(key, out var m) || m is not JsonObject obj) return defaultValue;
        return IntMap<T>(obj);
    }

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public Dictionary<string, T>? DecodeDictionaryForKey<T>(string key, Dictionary<string, T>? defaultValue) where T : IZKCoding, new()
    {
        if (!TryGetMember(key, out var m) || m is not JsonObject obj) return defaultValue;
        return StringMap<T>(obj);
    }

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public Dictionary<TEnum, T>? DecodeDictionaryForKey<TEnum, T>(string key, Dictionary<TEnum, T>? defaultValue)
        where TEnum : struct, Enum where T : IZKCoding, new()
    {
        if (!TryGetMember(key, out var m) || m is not JsonObject obj) return defaultValue;
        // The default is used here only when TEnum is not based on int; unusable keys merely leave
        // entries out.
        return EnumMap<TEnum, T>(obj) ?? defaultValue;
    }

    // ---- element and member decoding shared with the archiver ----

    internal static T NewObject<T>(JsonNode? node) where T : IZKCoding, new()
    {
        // An exception from InitWithCoder is not caught, so an overflow deep in a nested record
        // reaches the outermost caller.
        var obj = new T();
        obj.InitWithCoder(new ZKDecoder(node));
        return obj;
    }

    internal static List<string> StringList(JsonArray array)
    {
        var result = new List<string>(array.Count);
        foreach (var item in array)
        {
            var s = Classify(item);
            // The placeholder keeps later strings at their original index.
            result.Add(s.Kind == ScalarKind.String ? s.Text! : "");
        }
        return result;
    }

    internal static List<T> ObjectList<T>(JsonArray array) where T : IZKCoding, new()
    {
        var result = new List<T>(array.Count);
        foreach (var item in array) result.Add(NewObject<T>(item));
        return result;
    }

    internal static List<T> EnumList<T>(JsonArray array) where T : struct, Enum
    {
        var result = new List<T>(array.Count);
        var underlying = Enum.GetUnderlyingType(typeof(T));
        foreach (var item in array)
        {
            // Enum.IsDefined throws when the boxed number's type differs from the underlying type,
            // so the int and long cases must box exactly that type. Elements that do not convert
            // read as 0 and so become the zero member if there is one. As ZKPlatform, [1, "3", 7]
            // gives Android and PC, and 7 is dropped.
            object raw;
            if (underlying == typeof(int)) raw = ReadInt(item, 0);
            else if (underlying == typeof(long)) raw = ReadInt64(item, 0);
            else
            {
                Log.Warning("ZKDecoder unsupport not base type enum value!");
                continue;
            }
            // Values outside the enumeration are left out rather than smuggled in as undefined members.
            if (!Enum.IsDefined(typeof(T), raw))
            {
                Log.Warning("ZKDecoder GetEnumValue missed enum value!");
                continue;
            }
            result.Add((T)Enum.ToObject(typeof(T), raw));
        }
        return result;
    }

    internal static Dictionary<string, T> StringMap<T>(JsonObject obj) where T : IZKCoding, new()
    {
        var result = new Dictionary<string, T>(obj.Count, StringComparer.Ordinal);
        foreach (var pair in obj) result[pair.Key] = NewObject<T>(pair.Value);
        return result;
    }

    internal static Dictionary<int, T> IntMap<T>(JsonObject obj) where T : IZKCoding, new()
    {
        var result = new Dictionary<int, T>(obj.Count);
        foreach (var pair in obj)
        {
            // NumberStyles.Any also accepts surrounding blanks, thousands separators and
            // exponents, so "7" and "07" are the same key.
            if (!int.TryParse(pair.Key, NumberStyles.Any, Inv, out int k))
            {
                Log.Warning("ZKDecoder unsupport string key convert to int key!");
                continue;
            }
            // Assigning through the indexer lets the later of two names with the same number win,
            // where Add would throw.
            result[k] = NewObject<T>(pair.Value);
        }
        return result;
    }

    /// <summary>Null when the enumeration's underlying type is not int.</summary>
    internal static Dictionary<TEnum, T>? EnumMap<TEnum, T>(JsonObject obj) where TEnum : struct, Enum where T : IZKCoding, new()
    {
        // The keys are parsed as int, and Enum.IsDefined would throw for a boxed int if the
        // enumeration had another base.
        if (Enum.GetUnderlyingType(typeof(TEnum)) != typeof(int))
        {
            Log.Warning("ZKDecoder unsupport not int enum key!");
            return null;
        }
        var result = new Dictionary<TEnum, T>(obj.Count);
        foreach (var pair in obj)
        {
            // Keys are numbers, not member names: for ZKPlatform "3" gives PC, while "PC" and "9"
            // are skipped.
            if (!int.TryParse(pair.Key, NumberStyles.Any, Inv, out int k) || !Enum.IsDefined(typeof(TEnum), k))
            {
                Log.Warning("ZKDecoder unsupport string key convert to enum key!");
                continue;
            }
            result[(TEnum)Enum.ToObject(typeof(TEnum), k)] = NewObject<T>(pair.Value);
        }
        return result;
    }

    // ---- the scalar conversion table ----

    private enum ScalarKind { Other, String, Int32, Int64, Real, Bool }

    /// <summary>
    /// Kind tells which one field is meaningful; the others stay at zero or null. The default value
    /// has kind Other, because Other is the first member of ScalarKind, and Classify relies on
    /// that.
    /// </summary>
    private readonly struct Scalar
    {
        public readonly ScalarKind Kind;
        public readonly long Integer;
        public readonly double Real;
        public readonly bool Flag;
        public readonly string? Text;

        public Scalar(ScalarKind kind, long integer = 0, double real = 0, bool flag = false, string? text = null)
        {
            Kind = kind;
            Integer = integer;
            Real = real;
            Flag = flag;
            Text = text;
        }
    }

    private static Scalar Classify(JsonNode? node)
    {
        // Null, objects and arrays become Other, which the Read methods answer with the default.
        if (node is not JsonValue value) return default;
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                // A value from parsed text is backed by a JsonElement, while one built in code may
                // hold a plain string, so both forms are handled.
                return new Scalar(ScalarKind.String, text: value.TryGetValue(out JsonElement se) ? ZKJsonReader.StringOf(se) : value.GetValue<string>());
            case JsonValueKind.True:
                return new Scalar(ScalarKind.Bool, flag: true);
            case JsonValueKind.False:
                return new Scalar(ScalarKind.Bool, flag: false);
            case JsonValueKind.Number:
                // The number is passed on as text because ClassifyNumber decides by its spelling.
                return ClassifyNumber(value.TryGetValue(out JsonElement ne) ? ne.GetRawText() : value.ToJsonString());
            default:
                return default;
        }
    }

    // Integers are told from reals by how they are written, not by their value: 2.0 is a real.
    private static Scalar ClassifyNumber(string raw)
    {
        // For example, 12 is Int32, 3000000000 is Int64, 2e3 is Real, and 99999999999999999999
        // fails the long parse and becomes a Real near 1e20.
        bool real = raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
        if (!real && long.TryParse(raw, NumberStyles.AllowLeadingSign, Inv, out long l))
            return new Scalar(l >= int.MinValue && l <= int.MaxValue ? ScalarKind.Int32 : ScalarKind.Int64, integer: l);
        // Reals, and integers beyond the 64-bit range, are read as doubles.
        return new Scalar(ScalarKind.Real, real: double.Parse(raw, NumberStyles.Float, Inv));
    }

    /// <summary>
    /// Out-of-range input depends on its form: the number 3000000000 throws, while the string
    /// "3000000000" fails TryParse and gives the default. Reals round, so 2.5 gives 2 and 3.5 gives
    /// 4.
    /// </summary>
    internal static int ReadInt(JsonNode? node, int defaultValue)
    {
        var s = Classify(node);
        return s.Kind switch
        {
            ScalarKind.String => int.TryParse(s.Text, NumberStyles.Any, Inv, out int v) ? v : defaultValue,
            ScalarKind.Int32 => (int)s.Integer,
            ScalarKind.Int64 => checked((int)s.Integer),
            ScalarKind.Real => Convert.ToInt32(s.Real), // halves to even; throws OverflowException out of range
            _ => defaultValue,
        };
    }

    /// <summary>
    /// Reals round to even as in ReadInt, and one beyond the long range, such as 1e19, throws.
    /// </summary>
    internal static long ReadInt64(JsonNode? node, long defaultValue)
    {
        var s = Classify(node);
        return s.Kind switch
        {
            ScalarKind.String => long.TryParse(s.Text, NumberStyles.Any, Inv, out long v) ? v : defaultValue,
            ScalarKind.Int32 or ScalarKind.Int64 => s.Integer,
            ScalarKind.Real => Convert.ToInt64(s.Real),
            _ => defaultValue,
        };
    }

    /// <summary>
    /// Nothing overflows here: a real too large for float becomes infinity. Integers beyond 2^24
    /// can lose digits, so 16777217 reads as 16777216.
    /// </summary>
    internal static float ReadFloat(JsonNode? node, float defaultValue)
    {
        var s = Classify(node);
        return s.Kind switch
        {
            ScalarKind.String => float.TryParse(s.Text, NumberStyles.Any, Inv, out float v) ? v : defaultValue,
            ScalarKind.Int32 or ScalarKind.Int64 => s.Integer,
            ScalarKind.Real => (float)s.Real,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// Integers beyond 2^53 may be rounded to the nearest double.
    /// </summary>
    internal static double ReadDouble(JsonNode? node, double defaultValue)
    {
        var s = Classify(node);
        return s.Kind switch
        {
            ScalarKind.String => double.TryParse(s.Text, NumberStyles.Any, Inv, out double v) ? v : defaultValue,
            ScalarKind.Int32 or ScalarKind.Int64 => s.Integer,
            ScalarKind.Real => s.Real,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// Reals are rounded before the test against zero, so 0.5 is false and 0.6 is true. A number
    /// outside the int range throws, as in ReadInt.
    /// </summary>
    internal static bool ReadBool(JsonNode? node, bool defaultValue)
    {
        var s = Classify(node);
        return s.Kind switch
        {
            ScalarKind.String => ZKString.BoolValue(s.Text),
            ScalarKind.Int32 => s.Integer != 0,
            ScalarKind.Int64 => checked((int)s.Integer) != 0,
            ScalarKind.Real => Convert.ToInt32(s.Real) != 0,
            ScalarKind.Bool => s.Flag,
            _ => defaultValue,
        };
    }
}
