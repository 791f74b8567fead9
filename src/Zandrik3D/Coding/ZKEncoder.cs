using System.Collections;
using Engine;

namespace Zandrik3D;

/// <summary>
/// Collects one record's fields under string keys, in the order the keys were first set. Values are int, long,
/// float, double, bool, string, nested maps (<see cref="OrderedDictionary{TKey,TValue}"/> of string to value)
/// and lists (<see cref="List{T}"/> of value).
/// </summary>
public sealed class ZKEncoder
{
    private readonly OrderedDictionary<string, object> _encodeDic = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> EncodeDic => _encodeDic;

    internal OrderedDictionary<string, object> Map => _encodeDic;

    // Replacing a value keeps the key's first position, which the written member order relies on.
    private void Set(string key, object value)
    {
        if (key == null) return;
        _encodeDic[key] = value;
    }

    public void EncodeIntForKey(int value, string key) => Set(key, value);

    public void EncodeInt64ForKey(long value, string key) => Set(key, value);

    public void EncodeFloatForKey(float value, string key) => Set(key, value);

    public void EncodeDoubleForKey(double value, string key) => Set(key, value);

    public void EncodeBoolForKey(bool value, string key) => Set(key, value);

    /// <summary>Stores nothing for an absent or empty string.</summary>
    public void EncodeStringForKey(string? value, string key)
    {
        if (string.IsNullOrEmpty(value)) return;
        Set(key, value);
    }

    public void EncodeObjectForKey(IZKCoding? coding, string key)
    {
        var map = GetEncodeDictionary(coding);
        if (map != null) Set(key, map);
    }

    public void EncodeArrayForKey(IList? array, string key)
    {
        var list = GetEncodeArray(array);
        if (list != null) Set(key, list);
    }

    public void EncodeArrayForKey(Array? array, string key)
    {
        var list = GetEncodeArray(array);
        if (list != null) Set(key, list);
    }

    public void EncodeDictionaryForKey<T>(IDictionary<int, T>? dic, string key)
    {
        if (dic != null) Set(key, EncodeMap(dic));
    }

    public void EncodeDictionaryForKey<T>(IDictionary<string, T>? dic, string key)
    {
        if (dic != null) Set(key, EncodeMap(dic));
    }

    public void EncodeDictionaryForKey<TEnum, T>(IDictionary<TEnum, T>? dic, string key) where TEnum : struct, Enum
    {
        if (dic != null) Set(key, EncodeMap(dic));
    }

    /// <summary>A fresh encoder's map after <c>coding.EncodeWithCoder</c>; null for an absent object.</summary>
    public static OrderedDictionary<string, object>? GetEncodeDictionary(IZKCoding? coding)
    {
        if (coding == null) return null;
        var encoder = new ZKEncoder();
        coding.EncodeWithCoder(encoder);
        return encoder._encodeDic;
    }

    public static OrderedDictionary<string, object>? GetEncodeDictionary(IDictionary? map)
    {
        if (map == null) return null;
        var result = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in map)
            AddMember(result, ConvertKey(entry.Key), entry.Value);
        return result;
    }

    public static OrderedDictionary<string, object>? GetEncodeStringDictionary<T>(IDictionary<string, T>? map)
    {
        if (map == null) return null;
        return EncodeMap(map);
    }

    public static List<object>? GetEncodeArray(IList? list)
    {
        if (list is Array array) return GetEncodeArray(array);
        if (list == null) return null;
        var result = new List<object>(list.Count);
        foreach (var item in list)
        {
            var encoded = EncodeElement(item);
            if (encoded != null) result.Add(encoded);
            else Log.Warning("ZKCoder unsupport object found in list!");
        }
        return result;
    }

    public static List<object>? GetEncodeArray(Array? array)
    {
        if (array == null) return null;
        var result = new List<object>(array.Length);
        foreach (var item in array)
        {
            var encoded = EncodeElement(item);
            if (encoded != null) result.Add(encoded);
            else Log.Warning("ZKCoder unsupport object found in array!");
        }
        return result;
    }

    /// <summary>True for string, int, long, float, double and bool.</summary>
    public static bool IsBaseType(object? obj) =>
        obj is string or int or long or float or double or bool;

    /// <summary>The enumeration value as its underlying integer; int 0 when that conversion fails.</summary>
    public static object ConvertEnumToBaseValue(object? value)
    {
        if (value is not Enum e) return 0;
        try
        {
            return Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or OverflowException or FormatException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Decimal text of an enumeration's underlying value for the underlying types int, long, uint, ulong, ushort
    /// and short; empty for anything else.
    /// </summary>
    public static string ConvertEnumToString(object? value)
    {
        if (value is not Enum) return "";
        return ConvertEnumToBaseValue(value) switch
        {
            int i => ZKString.ToString(i),
            long l => ZKString.ToString(l),
            uint u => u.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ulong u => u.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ushort u => u.ToString(System.Globalization.CultureInfo.InvariantCulture),
            short s => s.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => "",
        };
    }

    /// <summary>Invariant text of a base-type value (general formats for float and double); empty otherwise.</summary>
    public static string ConvertBaseTypeToString(object? value) => value switch
    {
        string s => s,
        int i => ZKString.ToString(i),
        long l => ZKString.ToString(l),
        float f => ZKString.ToString(f),
        double d => ZKString.ToString(d),
        bool b => ZKString.ToString(b),
        _ => "",
    };

    private static string ConvertKey(object? key) =>
        key is Enum ? ConvertEnumToString(key) : ConvertBaseTypeToString(key);

    private static OrderedDictionary<string, object> EncodeMap<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> map)
    {
        var result = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var pair in map)
            AddMember(result, ConvertKey(pair.Key), pair.Value);
        return result;
    }

    private static void AddMember(OrderedDictionary<string, object> result, string key, object? value)
    {
        if (key.Length == 0)
        {
            Log.Warning("ZKEncoder unsupport key found in dictionary!");
            return;
        }
        object? encoded = value switch
        {
            _ when IsBaseType(value) => value,
            IZKCoding coding => GetEncodeDictionary(coding),
            IDictionary map => GetEncodeDictionary(map),
            IList list => GetEncodeArray(list),
            _ => null,
        };
        if (encoded == null)
        {
            Log.Warning("ZKEncoder unsupport object found in dictionary!");
            return;
        }
        result[key] = encoded;
    }

    // Null means the element is not supported and is left out.
    private static object? EncodeElement(object? item) => item switch
    {
        null => null,
        _ when IsBaseType(item) => item,
        Enum => ConvertEnumToBaseValue(item),
        IZKCoding coding => GetEncodeDictionary(coding),
        IDictionary map => GetEncodeDictionary(map),
        IList list => GetEncodeArray(list),
        _ => null,
    };
}
