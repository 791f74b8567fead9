using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The quads of one drawn frame as rlgl received them, with the textures read back from the GPU, so a plain
/// raylib program can draw exactly the same work and a frame can be compared with it.
///
/// File layout (little endian): the ASCII magic "QUADS1"; int framebuffer width, height; 4 bytes clear
/// colour (RGBA); int texture count, then per texture int width, height, byte mip-mapped (0/1) and
/// width*height*4 bytes RGBA, top row first; int quad count, then per quad int texture index and four vertices
/// in rlgl's order (top left, bottom left, bottom right, top right) of float x, y (pixels, y down), u, v,
/// followed by 4 bytes colour (RGBA).
/// </summary>
internal sealed class QuadRecording
{
    public const string Magic = "QUADS1";

    private readonly string _path;
    private readonly Action<bool>? _done;
    private readonly List<(GpuTexture Texture, bool Mipmaps)> _textures = new();
    private readonly List<(int Texture, Vector4 A, Vector4 B, Vector4 C, Vector4 D, RlColor Color)> _quads = new();

    public QuadRecording(string path, Action<bool>? done)
    {
        _path = path;
        _done = done;
    }

    public void Add(GpuTexture tex, bool mipmaps, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2,
        Vector2 p3, Vector2 uv3, RlColor color)
    {
        int index = _textures.FindIndex(t => ReferenceEquals(t.Texture, tex));
        if (index < 0)
        {
            index = _textures.Count;
            _textures.Add((tex, mipmaps));
        }
        _quads.Add((index, new Vector4(p0, uv0.X, uv0.Y), new Vector4(p1, uv1.X, uv1.Y), new Vector4(p2, uv2.X, uv2.Y),
            new Vector4(p3, uv3.X, uv3.Y), color));
    }

    /// <summary>Writes the file (main thread, inside the frame's GL context).</summary>
    public unsafe void Write(int fbWidth, int fbHeight, RlColor clear)
    {
        bool ok = false;
        try
        {
            using var w = new BinaryWriter(File.Create(_path), Encoding.ASCII);
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(fbWidth);
            w.Write(fbHeight);
            w.Write(new[] { clear.R, clear.G, clear.B, clear.A });
            w.Write(_textures.Count);
            foreach (var (tex, mipmaps) in _textures)
            {
                var image = RL.LoadImageFromTexture(tex.Texture);
                try
                {
                    if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                    w.Write(image.Width);
                    w.Write(image.Height);
                    w.Write(mipmaps ? (byte)1 : (byte)0);
                    w.Write(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
                }
                finally
                {
                    RL.UnloadImage(image);
                }
            }
            w.Write(_quads.Count);
            foreach (var q in _quads)
            {
                w.Write(q.Texture);
                foreach (var v in new[] { q.A, q.B, q.C, q.D })
                {
                    w.Write(v.X);
                    w.Write(v.Y);
                    w.Write(v.Z);
                    w.Write(v.W);
                }
                w.Write(new[] { q.Color.R, q.Color.G, q.Color.B, q.Color.A });
            }
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"quad recording '{_path}': {e.Message}");
        }
        _done?.Invoke(ok);
    }
}
