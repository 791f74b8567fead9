using System.Text;

namespace Zandrik3D;

/// <summary>
/// Plain RC4: key scheduling over the whole 256-entry state with the key repeated, keystream from its first byte.
/// Encryption and decryption are the same in-place XOR.
/// </summary>
public static class ZKEncryptRC4
{
    /// <summary>XORs <paramref name="data"/> in place with the keystream of the key's UTF-8 bytes and returns it.</summary>
    public static byte[]? Encrypt(byte[]? data, string? key)
    {
        if (data == null || string.IsNullOrEmpty(key)) return data;
        Apply(data, Encoding.UTF8.GetBytes(key));
        return data;
    }

    public static byte[]? Decrypt(byte[]? data, string? key) => Encrypt(data, key);

    /// <summary>Exchanges entries <paramref name="i"/> and <paramref name="j"/> of the state.</summary>
    public static void Swap(byte[] bytes, int i, int j)
    {
        (bytes[i], bytes[j]) = (bytes[j], bytes[i]);
    }

    private static void Apply(byte[] data, byte[] key)
    {
        var s = new byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            Swap(s, i, j);
        }
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            Swap(s, i, j);
            data[n] ^= s[(s[i] + s[j]) & 0xFF];
        }
    }
}
