/*
 * Builds its lookup tables once, in the static constructor, and answers from them by shape id or
 * bomb type. Each shape is written as grid offsets, from which Add derives the block positions and
 * the height, so the tables cannot disagree. Chips read the offsets to test and preview a drop and
 * the positions to place their images, pairing the two by index. Lookups hand out the stored
 * arrays themselves, so a caller that writes into one changes that shape for every chip.
 */
using System.Numerics;
using Engine;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// The fixed catalogue of shapes (cell offsets and block display positions inside a chip) and of bomb areas.
/// Offsets are listed anchor first; that order keys the block images, the shadow images and the wipe preview.
/// </summary>
public static class ChipPos
{
    /// <summary>Distance between block centres inside a chip.</summary>
    public const float PITCH = 122f;

    private static readonly Dictionary<int, Vector2Int[]> idxVec = new();
    private static readonly Dictionary<int, Vector2[]> dicVec = new();
    private static readonly Dictionary<int, int> heights = new();
    private static readonly Dictionary<int, Vector2Int[]> bombPos = new();

    static ChipPos()
    {
        // An id is a base below 90 plus 90 per turn: 7, 97, 187 and 277 are one corner piece. All
        // turns of a base need the same number of cells, because a rotating chip moves its
        // existing images and builds none.
        Add(0, (0, 0));
        Add(1, (0, 0), (0, 1));
        Add(91, (0, 0), (1, 0));
        Add(2, (0, 0), (0, 1), (0, 2));
        Add(92, (0, 0), (1, 0), (2, 0));
        Add(3, (0, 0), (0, 1), (0, 2), (0, 3));
        Add(93, (0, 0), (1, 0), (2, 0), (3, 0));
        Add(4, (0, 0), (0, 1), (0, 2), (0, 3), (0, 4));
        Add(94, (0, 0), (1, 0), (2, 0), (3, 0), (4, 0));
        Add(5, (0, 0), (1, 0), (0, 1), (1, 1));
        Add(6, (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2));
        Add(7, (0, 0), (0, 1), (1, 1));
        Add(97, (0, 0), (1, 0), (0, 1));
        Add(187, (0, 0), (1, 0), (1, 1));
        Add(277, (0, 0), (1, 0), (1, -1));
        Add(8, (0, 0), (0, 1), (0, 2), (1, 2), (2, 2));
        Add(98, (0, 0), (1, 0), (2, 0), (0, 1), (0, 2));
        Add(188, (0, 0), (1, 0), (2, 0), (2, 1), (2, 2));
        Add(278, (0, 0), (1, 0), (2, 0), (2, -1), (2, -2));
        Add(9, (0, 0), (-1, 1), (0, 1), (1, 1));
        Add(99, (0, 0), (0, 1), (0, 2), (1, 1));
        Add(189, (0, 0), (1, 0), (2, 0), (1, 1));
        Add(279, (0, 0), (1, -1), (1, 0), (1, 1));
        Add(10, (0, 0), (0, 1), (1, 1), (2, 1));
        Add(100, (0, 0), (1, 0), (0, 1), (0, 2));
        Add(190, (0, 0), (1, 0), (2, 0), (2, 1));
        Add(280, (0, 0), (-1, 2), (0, 1), (0, 2));
        Add(11, (0, 0), (0, -1), (1, -1), (2, -1));
        Add(101, (0, 0), (-1, 0), (0, 1), (0, 2));
        Add(191, (0, 0), (1, 0), (2, 0), (2, -1));
        Add(281, (0, 0), (0, 1), (0, 2), (1, 2));

        bombPos[G.IID_SMALL_BOMB] = [new Vector2Int(0, 0)];
        // The 3x3 block around the aimed cell, column by column: index 0 is (-1, -1), index 4 the
        // centre.
        var big = new Vector2Int[9];
        int k = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++) big[k++] = new Vector2Int(dx, dy);
        bombPos[G.IID_BIG_BOMB] = big;
    }

    private static void Add(int id, params (int dx, int dy)[] cells)
    {
        var offsets = new Vector2Int[cells.Length];
        // Starting at zero is right only because every shape contains its anchor (0, 0).
        int minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            offsets[i] = new Vector2Int(cells[i].dx, cells[i].dy);
            minX = Math.Min(minX, cells[i].dx);
            maxX = Math.Max(maxX, cells[i].dx);
            minY = Math.Min(minY, cells[i].dy);
            maxY = Math.Max(maxY, cells[i].dy);
        }
        // Blocks sit on a 122-unit pitch with the bounding box centred a little below the chip's origin.
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
        // Grid y grows downwards and display y upwards, hence the minus. Shape 1 has cy 0.5, so
        // its blocks land at y 55 and -67; the single block stays at the origin.
        var pos = new Vector2[cells.Length];
        for (int i = 0; i < cells.Length; i++)
            pos[i] = id == 0 ? Vector2.Zero : new Vector2(PITCH * (cells[i].dx - cx), -6 - PITCH * (cells[i].dy - cy));
        idxVec[id] = offsets;
        dicVec[id] = pos;
        heights[id] = maxY - minY + 1;
    }

    /// <summary>Every shape id of the catalogue.</summary>
    public static IEnumerable<int> ShapeIds => idxVec.Keys;

    /// <summary>
    /// Null marks an unknown id, which callers take as a shape that fits nowhere.
    /// </summary>
    public static Vector2Int[]? GetIndexPos(int shapeId)
    {
        if (idxVec.TryGetValue(shapeId, out var v)) return v;
        Log.Info("idx not find shapeId->" + shapeId);
        return null;
    }

    public static Vector2[]? GetShapePos(int shapeId)
    {
        if (dicVec.TryGetValue(shapeId, out var v)) return v;
        Log.Info("pos not find shapeId->" + shapeId);
        return null;
    }

    public static bool ContainsShapeId(int shapeId) => idxVec.ContainsKey(shapeId);

    /// <summary>The id turned by <paramref name="angle"/> degrees; a shape without that turn falls back to its base.</summary>
    public static int GetShapeId(int shapeId, int angle)
    {
        // 277 + 90 wraps to 7. 91 + 90 gives 181, which is not listed, so the bar returns to 1.
        int next = (shapeId + angle) % 360;
        return ContainsShapeId(next) ? next : shapeId % 90;
    }

    public static int GetShapeHeight(int shapeId) => heights.TryGetValue(shapeId, out var h) ? h : 0;

    private static readonly Vector2Int[] NoBomb = [];

    /// <summary>
    /// An unknown type yields an empty array instead of null, so it can be looped over unchecked.
    /// </summary>
    public static Vector2Int[] GetBombPos(int bombType)
    {
        if (bombPos.TryGetValue(bombType, out var v)) return v;
        Log.Info("pos not find BombType->" + bombType);
        return NoBomb;
    }
}
