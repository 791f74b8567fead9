using Engine;
using Game.Shell;

namespace Game.Content;

/// <summary>
/// The pixels of the atlas as they go to the GPU: the full-size image with its mip levels, or, on a low-end
/// machine, the "Low" variant: the chain from its first mip level down, a texture of half the size (a quarter
/// of the memory) with the same layout. <see cref="Scale"/> takes a full-size pixel position or size to this
/// variant's pixels; sprite native sizes and glyph metrics stay as they are, so nothing moves on screen.
/// The pixels are in <see cref="Chain"/>, or, read from the content cache, in the file (<see cref="Source"/>).
/// </summary>
public sealed record AtlasVariant(string Name, int Width, int Height, byte[]? Chain, int Levels, float Scale)
{
    /// <summary>The chain where it lies in the cache file when <see cref="Chain"/> is null.</summary>
    public ITexturePixelSource? Source { get; init; }

    /// <summary>The atlas as the generators made it.</summary>
    public static AtlasVariant Full(MadeContent made) =>
        new(made.Atlas.Name, made.Atlas.Width, made.Atlas.Height, made.AtlasChain, made.AtlasLevels, 1f) { Source = made.AtlasSource };

    /// <summary>
    /// The half-size variant, named after the full one with <see cref="SpriteAtlasMgr.LOW_SUFFIX"/>; null when
    /// the chain holds no second level or a side is odd (the halved sprite rectangles would no longer land on
    /// the same texture coordinates).
    /// </summary>
    public static AtlasVariant? Low(MadeContent made)
    {
        int w = made.Atlas.Width, h = made.Atlas.Height;
        if (made.AtlasLevels < 2 || w % 2 != 0 || h % 2 != 0) return null;
        int top = w * h * 4, bytes = MipChain.ChainBytes(w / 2, h / 2);
        string name = made.Atlas.Name + SpriteAtlasMgr.LOW_SUFFIX;
        // from the file: the smaller levels are read where they lie, past the full-size image
        if (made.AtlasChain == null)
            return made.AtlasSource == null ? null : new AtlasVariant(name, w / 2, h / 2, null, made.AtlasLevels - 1, 0.5f) { Source = new OffsetPixelSource(made.AtlasSource, top, ownsInner: true) };
        if (made.AtlasChain.Length < top + bytes) return null;
        // a copy of the smaller levels alone: the full-size buffer is dropped with the made content
        var chain = made.AtlasChain.AsSpan(top, bytes).ToArray();
        return new AtlasVariant(name, w / 2, h / 2, chain, made.AtlasLevels - 1, 0.5f);
    }

    /// <summary>The variant this machine draws from: the Low one when <see cref="Device.ISLow"/> says so and
    /// it can be made (else the full one, with a warning).</summary>
    public static AtlasVariant For(MadeContent made, bool low)
    {
        if (!low) return Full(made);
        if (Low(made) is { } half) return half;
        Log.Warning($"content: no half-size atlas can be made from '{made.Atlas.Name}' ({made.Atlas.Width}x{made.Atlas.Height}, " +
                    $"{made.AtlasLevels} levels); the full-size one is used on this low-end machine");
        return Full(made);
    }
}
