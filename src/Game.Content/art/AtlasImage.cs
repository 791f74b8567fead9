namespace Game.Content;

/// <summary>The generated sprite atlas: straight (not premultiplied) RGBA8 pixels, row-major, top row first.</summary>
public sealed class AtlasImage
{
    public AtlasImage(string name, int width, int height, byte[] rgba, IReadOnlyDictionary<string, SpriteRegion> sprites)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Sprites = sprites;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public IReadOnlyDictionary<string, SpriteRegion> Sprites { get; }

    /// <summary>The pixel at (x, y) as R, G, B, A.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
