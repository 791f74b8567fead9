/*
 * Holds a version as four integers that can be set from codes, from dotted text or from a decoder.
 * The public comparisons all end in the private CompareTo, and their text overloads first parse
 * the text into a temporary version. Encoding and decoding share the keys "1" to "4", so a change
 * to one side must be made to the other.
 */
namespace Zandrik3D;

/// <summary>A four-part version number, ordered part by part from the first.</summary>
public sealed class ZKVersion : IZKCoding
{
    public int VersionCode1 { get; set; }
    public int VersionCode2 { get; set; }
    public int VersionCode3 { get; set; }
    public int VersionCode4 { get; set; }

    public ZKVersion()
    {
    }

    public ZKVersion(int code1, int code2, int code3, int code4)
    {
        VersionCode1 = code1;
        VersionCode2 = code2;
        VersionCode3 = code3;
        VersionCode4 = code4;
    }

    public ZKVersion(string? verStr)
    {
        SetVersion(verStr);
    }

    /// <summary>
    /// Sets the codes from a dotted text: each of the first four parts through <see cref="ZKString.IntValue"/>
    /// (a non-number gives 0); codes without a part keep their value; an absent or empty text gives 0.0.0.0.
    /// </summary>
    public void SetVersion(string? verStr)
    {
        if (string.IsNullOrEmpty(verStr))
        {
            VersionCode1 = VersionCode2 = VersionCode3 = VersionCode4 = 0;
            return;
        }
        var parts = verStr.Split('.');
        if (parts.Length > 0) VersionCode1 = ZKString.IntValue(parts[0], 0);
        if (parts.Length > 1) VersionCode2 = ZKString.IntValue(parts[1], 0);
        if (parts.Length > 2) VersionCode3 = ZKString.IntValue(parts[2], 0);
        if (parts.Length > 3) VersionCode4 = ZKString.IntValue(parts[3], 0);
    }

    public bool IsEqual(ZKVersion? version) => version != null && CompareTo(version) == 0;

    public bool IsEqual(string? verStr) => IsEqual(new ZKVersion(verStr));

    /// <summary>An absent version counts as 0.0.0.0.</summary>
    public bool IsHigherThan(ZKVersion? version) => CompareTo(version) > 0;

    public bool IsHigherThan(string? verStr) => IsHigherThan(new ZKVersion(verStr));

    public bool IsSmallerThan(ZKVersion? version) => CompareTo(version) < 0;

    public bool IsSmallerThan(string? verStr) => IsSmallerThan(new ZKVersion(verStr));

    private int CompareTo(ZKVersion? other)
    {
        int c = VersionCode1.CompareTo(other?.VersionCode1 ?? 0);
        if (c != 0) return c;
        c = VersionCode2.CompareTo(other?.VersionCode2 ?? 0);
        if (c != 0) return c;
        c = VersionCode3.CompareTo(other?.VersionCode3 ?? 0);
        if (c != 0) return c;
        return VersionCode4.CompareTo(other?.VersionCode4 ?? 0);
    }

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        // Zero codes are not written; InitWithCoder gets them back through its default of 0.
        if (VersionCode1 != 0) aCoder.EncodeIntForKey(VersionCode1, "1");
        if (VersionCode2 != 0) aCoder.EncodeIntForKey(VersionCode2, "2");
        if (VersionCode3 != 0) aCoder.EncodeIntForKey(VersionCode3, "3");
        if (VersionCode4 != 0) aCoder.EncodeIntForKey(VersionCode4, "4");
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        // All four codes are assigned, so a missing key resets a code to 0 instead of keeping its
        // earlier value.
        VersionCode1 = aDecoder.DecodeIntForKey("1", 0);
        VersionCode2 = aDecoder.DecodeIntForKey("2", 0);
        VersionCode3 = aDecoder.DecodeIntForKey("3", 0);
        VersionCode4 = aDecoder.DecodeIntForKey("4", 0);
    }

    public override string ToString() => $"{VersionCode1}.{VersionCode2}.{VersionCode3}.{VersionCode4}";
}
