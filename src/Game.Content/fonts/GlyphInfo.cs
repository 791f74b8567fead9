namespace Game.Content;

/// <summary>One glyph in the font atlas. X, Y, W, H are pixels in the atlas; OffsetX and OffsetY go from the pen
/// position on the baseline to the glyph image's top-left corner (y down); Advance moves the pen.</summary>
public readonly record struct GlyphInfo(int X, int Y, int W, int H, float OffsetX, float OffsetY, float Advance);
