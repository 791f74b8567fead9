/*
 * Encodes a pixel buffer in memory, then creates the target folder if needed and writes the file.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Game.Content;

/// <summary>Encodes straight-alpha RGBA8 pixels as a PNG file.</summary>
internal static class PngWriter
{
    public static void Save(byte[] rgba, int width, int height, string path)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The pixmap reads the array in place, so it must stay pinned until encoding ends.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            // Encoding comes before File.Create, so a failed encode leaves an existing file
            // untouched.
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed");
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            data.SaveTo(file);
        }
        finally
        {
            handle.Free();
        }
    }
}
