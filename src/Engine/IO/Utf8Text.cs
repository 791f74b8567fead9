using System.Text;

namespace Engine.IO;

/// <summary>
/// Text written straight into a reused UTF-8 byte buffer: a writer that saves the same file again and again
/// (the preferences, once per move) makes no new buffers once the largest file has been seen. Invalid UTF-16
/// (a lone surrogate) throws, as a strict encoder does.
/// </summary>
public sealed class Utf8Text
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private byte[] _bytes;
    private int _length;

    public Utf8Text(int capacity = 4096) => _bytes = new byte[Math.Max(16, capacity)];

    public ReadOnlySpan<byte> Written => new(_bytes, 0, _length);

    public void Clear() => _length = 0;

    public void Write(char c)
    {
        if (c < 0x80)
        {
            Room(1);
            _bytes[_length++] = (byte)c;
        }
        else Write(new ReadOnlySpan<char>(in c));
    }

    public void Write(string? s) => Write(s.AsSpan());

    public void Write(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty) return;
        Room(Strict.GetMaxByteCount(chars.Length));
        _length += Strict.GetBytes(chars, _bytes.AsSpan(_length));
    }

    private void Room(int more)
    {
        if (_length + more <= _bytes.Length) return;
        Array.Resize(ref _bytes, Math.Max(_length + more, _bytes.Length * 2));
    }
}
