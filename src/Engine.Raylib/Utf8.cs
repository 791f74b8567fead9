using System.Text;

namespace Engine.Raylib;

/// <summary>Zero-terminated UTF-8 for raylib's char* parameters (paths may hold any character).</summary>
internal static class Utf8
{
    public static byte[] Z(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }
}
