using System.Numerics;

namespace GlobalSpace;

// The puzzle's tables: cell sprites, wipe scores and labels, shape weights by score band, chip scales.
public static partial class G
{
    /// <summary>Every cell sprite id: colours, highlighted colours, the tray outline and the two empty backgrounds.</summary>
    public static readonly int[] CELL_IMGS = [1, 2, 3, 4, 5, 6, 7, 11, 12, 13, 14, 15, 16, 17, 101, 1000, 1001];

    /// <summary>The drawable block colours; chip colours are drawn from 1..length.</summary>
    public static readonly int[] CELL_IDS = [1, 2, 3, 4, 5, 6, 7];

    /// <summary>Bonus for 1..6 lines wiped by one drop.</summary>
    public static readonly int[] WIPE_SCORE_CONF = [10, 30, 60, 100, 150, 210];

    /// <summary>Bonus label sprite for 1..6 lines.</summary>
    public static readonly string[] WIPE_SCORE_IMG = ["fraction_01", "fraction_02", "fraction_03", "fraction_04", "fraction_05", "fraction_06"];

    /// <summary>The board-clear bonus.</summary>
    public const int ALL_WIPE_SCORE = 300;

    // Shape weights per base shape id 0..11, by score band.
    public static readonly int[] SIMPLE_SHAPE_RATE = [1000, 1000, 2000, 2000, 0, 1000, 0, 300, 0, 0, 0, 0];
    public static readonly int[] LEVEL1_RATE = [1000, 1000, 1000, 1000, 100, 1000, 100, 1000, 100, 100, 100, 100];
    public static readonly int[] LEVEL2_RATE = [1000, 1000, 1000, 1000, 200, 1000, 200, 1000, 200, 200, 200, 200];
    public static readonly int[] LEVEL3_RATE = [1000, 1000, 1000, 1000, 400, 1000, 400, 1000, 400, 400, 400, 400];
    public static readonly int[] SHAPE_RATE = [500, 1000, 1000, 1000, 750, 1000, 700, 1000, 700, 700, 700, 700];

    /// <summary>A chip waiting in the tray.</summary>
    public static readonly Vector3 SMALL_CHIP_SCALE = new(0.4f, 0.4f, 1);

    /// <summary>The blocks of a dragged chip (a block that would complete a line is drawn at 1).</summary>
    public static readonly Vector3 DRAG_CHIP_SCALE = new(0.85f, 0.85f, 1);
}
