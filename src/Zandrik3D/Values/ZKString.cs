using System.Globalization;

namespace Zandrik3D;

/// <summary>Culture-invariant conversions between text and values, tolerant of bad input.</summary>
public static class ZKString
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int IntValue(string? str, int defaultValue) =>
        !string.IsNullOrEmpty(str) && int.TryParse(str, NumberStyles.Any, Inv, out int v) ? v : defaultValue;

    public static long Int64Value(string? str, long defaultValue) =>
        !string.IsNullOrEmpty(str) && long.TryParse(str, NumberStyles.Any, Inv, out long v) ? v : defaultValue;

    public static float FloatValue(string? str, float defaultValue) =>
        !string.IsNullOrEmpty(str) && float.TryParse(str, NumberStyles.Any, Inv, out float v) ? v : defaultValue;

    public static double DoubleValue(string? str, double defaultValue) =>
        !string.IsNullOrEmpty(str) && double.TryParse(str, NumberStyles.Any, Inv, out double v) ? v : defaultValue;

    /// <summary>True for "true" in any letter case and for "1"; false for everything else.</summary>
    public static bool BoolValue(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        return str == "1" || string.Equals(str, "true", StringComparison.OrdinalIgnoreCase);
    }

    public static string ToString(int value) => value.ToString(Inv);

    public static string ToString(long value) => value.ToString(Inv);

    /// <summary>General format, at most 7 significant digits.</summary>
    public static string ToString(float value) => value.ToString("G7", Inv);

    /// <summary>General format, at most 15 significant digits.</summary>
    public static string ToString(double value) => value.ToString("G15", Inv);

    public static string ToString(bool value) => value ? "true" : "false";
}
