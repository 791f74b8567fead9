using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Flow;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// One bomb's aim: the target cell, the cells of its blast area (marked on the board while aimed) and the
/// blast itself. The area is re-marked only when the target changes, so aiming across the board is cheap.
/// </summary>
public sealed class Bomb
{
    public int BombType;
    public int DropX = -1;
    public int DropY = -1;
    public Dictionary<string, CellPos> bomPos = new(StringComparer.Ordinal);

    public static readonly IReadOnlyDictionary<int, string> boomEffect = new Dictionary<int, string>
    {
        [(int)EBoomType.SMALL_BOMB] = "ef_bomb_01",
        [(int)EBoomType.BIG_BOMB] = "ef_bomb_02",
    };

    public Bomb(int bombType) => BombType = bombType;

    public static string Key(int x, int y) => x.ToString(CultureInfo.InvariantCulture) + "-" + y.ToString(CultureInfo.InvariantCulture);

    /// <summary>Targets the board cell under the canvas point (x, y), or none off the board.</summary>
    public void calculateDrop(float x, float y)
    {
        int cx = -1, cy = -1;
        if (Core.cellLen > 0)
        {
            int gx = (int)MathF.Floor((x - Core.leftTopX) / Core.cellLen);
            int gy = (int)MathF.Floor((Core.leftTopY - y) / Core.cellLen);
            if (gx >= 0 && gx < Core.SIZE && gy >= 0 && gy < Core.SIZE) (cx, cy) = (gx, gy);
        }
        if (cx == DropX && cy == DropY) return;
        DropX = cx;
        DropY = cy;
        calculateBomPos();
    }

    public void calculateBomPos()
    {
        var area = new Dictionary<string, CellPos>(StringComparer.Ordinal);
        if (DropX >= 0 && DropY >= 0)
        {
            foreach (var o in ChipPos.GetBombPos(BombType))
            {
                int x = DropX + o.x, y = DropY + o.y;
                if (x < 0 || x >= Core.SIZE || y < 0 || y >= Core.SIZE) continue;
                area[Key(x, y)] = new CellPos(x, y);
            }
        }
        var unmarked = new List<CellPos>();
        foreach (var (k, p) in bomPos)
            if (!area.ContainsKey(k)) unmarked.Add(p);
        var marked = new List<CellPos>();
        foreach (var (k, p) in area)
            if (!bomPos.ContainsKey(k)) marked.Add(p);
        bomPos = area;
        Core.SetCellInBombRange(unmarked, 0);
        Core.SetCellInBombRange(marked, 1);
    }

    /// <summary>Blocks in the area; while the tutorial runs, only its one target cell counts.</summary>
    public int BombCellNum()
    {
        bool guiding = GuideData.IsDoGuiding();
        int n = 0;
        foreach (var p in bomPos.Values)
        {
            if (guiding && !GuideData.BombCondition(p.x, p.y)) return 0;
            if (Core.rect[p.x, p.y] != 0) n++;
        }
        return n;
    }

    /// <summary>Whether the blast would hit a block and a bomb is in stock; an area without blocks is dropped.</summary>
    public bool IsCanUseBomb()
    {
        if (BombCellNum() > 0) return LocalDB.instance().CalculateItemCount(BombType, 1);
        ClearArea();
        return false;
    }

    /// <summary>Pays one bomb and removes the area's blocks; nothing without a block to hit or a bomb to pay with.</summary>
    public void BlowUP()
    {
        if (bomPos.Count == 0 || !IsCanUseBomb()) return;
        if (!LocalDB.instance().DeleteItemCount(BombType, 1)) return;
        Core.BombCell(bomPos);
        if (GuideData.IsDoGuideByKey(8)) GuideData.DoNextGuide();
        bomPos = new Dictionary<string, CellPos>(StringComparer.Ordinal);
        DropX = DropY = -1;
    }

    /// <summary>Unmarks and forgets the area and the target.</summary>
    public void ClearArea()
    {
        Core.SetCellInBombRange(bomPos.Values, 0);
        bomPos = new Dictionary<string, CellPos>(StringComparer.Ordinal);
        DropX = DropY = -1;
    }

    /// <summary>The world position of the target's background cell; the origin when there is none.</summary>
    public Vector2 BoomPoint()
    {
        if (DropX < 0 || DropY < 0) return Vector2.Zero;
        var cell = Core.gameCtrl?.Node.Find("GameRect/" + Key(DropX, DropY));
        return cell?.WorldPosition ?? Vector2.Zero;
    }
}
