namespace Game.Content;

/// <summary>One sprite to generate: its pixel size, native size, slicing and the routine that paints it
/// into a canvas whose origin is the sprite's top-left corner.</summary>
internal sealed class SpriteDef
{
    public SpriteDef(string name, int width, int height, Action<Painter, int, int> draw)
    {
        Name = name;
        Width = width;
        Height = height;
        NativeWidth = width;
        NativeHeight = height;
        Draw = draw;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float NativeWidth { get; init; }
    public float NativeHeight { get; init; }
    public float BorderLeft { get; init; }
    public float BorderRight { get; init; }
    public float BorderTop { get; init; }
    public float BorderBottom { get; init; }
    public Action<Painter, int, int> Draw { get; }

    // Filled by the packer.
    public int X { get; set; }
    public int Y { get; set; }
}
