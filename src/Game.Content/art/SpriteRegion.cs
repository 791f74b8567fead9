namespace Game.Content;

/// <summary>
/// Where one sprite sits in the atlas. Pixel rectangle with the top row first; the native size is the size in
/// canvas units that "native size" gives an image. The nine-slice borders are in sprite pixels (0 when the
/// sprite is not sliced).
/// </summary>
public sealed class SpriteRegion
{
    public SpriteRegion(int x, int y, int width, int height, float nativeWidth, float nativeHeight,
        float borderLeft = 0, float borderRight = 0, float borderTop = 0, float borderBottom = 0)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        NativeWidth = nativeWidth;
        NativeHeight = nativeHeight;
        BorderLeft = borderLeft;
        BorderRight = borderRight;
        BorderTop = borderTop;
        BorderBottom = borderBottom;
    }

    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Size in canvas units. Equal to the pixel size except for the board pieces, which are drawn
    /// a little denser than they are shown so they stay crisp.</summary>
    public float NativeWidth { get; }
    public float NativeHeight { get; }

    public float BorderLeft { get; }
    public float BorderRight { get; }
    public float BorderTop { get; }
    public float BorderBottom { get; }

    public bool IsSliced => BorderLeft > 0 || BorderRight > 0 || BorderTop > 0 || BorderBottom > 0;

    public override string ToString() => $"{X},{Y} {Width}x{Height}";
}
