/*
 * Builds the statistics popup from the figures GameStatistics.Instance holds at that moment;
 * nothing here follows later changes, so fresh numbers need a fresh build. Register hands Build to
 * Templates under NAME, and Build returns the finished root. It stacks the five Row lines, the
 * colour counts and the score chart down one panel by fixed offsets from the panel's centre, so a
 * taller section means moving its neighbours.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Content.Views;

/// <summary>
/// "StatsView", the player's statistics opened from the achievement page's "StatsBtn": under "Image" the rows
/// "Games", "Average", "Best", "Lines" and "Blocks" (each with "Value"), "Colours" (a block of each colour
/// with its "Count"), and "Chart", the last final scores as bars, oldest on the left, and "CloseBtn".
/// </summary>
public static class StatsViewTemplate
{
    public const string NAME = "StatsView";
    /// <summary>
    /// Height of the tallest bar; the chart's panel adds 40, which leaves 20 free above and below.
    /// </summary>
    public const float CHART_HEIGHT = 260f;

    public static void Register() => Templates.Register(NAME, Build);

    public static Node Build()
    {
        var root = PopupKit.Box(NAME, new Vector2(960, 1400));
        var panel = PopupKit.Panel(root, "Image", Vector2.Zero, new Vector2(960, 1400), ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 600), new Vector2(700, 110), "^stats_title", 68, PopupKit.Ink);
        PopupKit.CloseButton(panel).OnClick.AddListener(() => PopupKit.CloseBox(root));
        var s = GameStatistics.Instance;

        Row(panel, "Games", 450, "^stats_games", s.GamesPlayed);
        Row(panel, "Average", 350, "^stats_average", s.AverageScore);
        Row(panel, "Best", 250, "^stats_best", s.BestScore);
        Row(panel, "Lines", 150, "^stats_lines", s.LinesWiped);
        Row(panel, "Blocks", 50, "^stats_blocks", s.BlocksWiped);

        var colours = new Node("Colours", panel) { Size = new Vector2(840, 150), LocalPosition = new Vector3(0, -90, 0) };
        for (int c = 1; c <= GameStatistics.COLOURS; c++)
        {
            // Blocks stand 120 apart from -360, so colour 3 sits at -120 and a row of seven would
            // end at 360.
            float x = -360 + (c - 1) * 120;
            var block = PopupKit.Panel(colours, "Colour" + c, new Vector2(x, 25), new Vector2(80, 80), c.ToString(CultureInfo.InvariantCulture), raycast: false);
            block.PreserveAspect = true;
            // ColourWipes is read by colour number, from 1, without shifting to a zero-based
            // index.
            var n = PopupKit.Text(block.Node, "Count", new Vector2(0, -70), new Vector2(120, 50), Number(s.ColourWipes[c]), 34, PopupKit.Ink);
            n.Wrap = false;
            n.BestFit = true;
            n.MinFontSize = 20;
        }

        PopupKit.Text(panel, "ChartTitle", new Vector2(0, -250), new Vector2(800, 60), "^stats_last", 40, PopupKit.InkSoft);
        var chart = PopupKit.Panel(panel, "Chart", new Vector2(0, -450), new Vector2(840, CHART_HEIGHT + 40), ArtNames.PanelInner, raycast: false).Node;
        // Starting at 1 keeps the division below valid when the scores are all zero.
        int max = 1;
        foreach (var v in s.LastScores) max = Math.Max(max, v);
        // The slot width depends on the list's capacity, not its count, so a short history fills
        // the chart from the left.
        float w = 840f / GameStatistics.LAST_SCORES;
        for (int i = 0; i < s.LastScores.Count; i++)
        {
            // Scaled against the best listed score: with a maximum of 2000, a score of 500 gives
            // 260 * 500 / 2000 = 65. The floor of 6 keeps a zero score visible.
            float h = MathF.Max(6, CHART_HEIGHT * s.LastScores[i] / max);
            // Half the height is added to y because the position is the bar's centre; that puts
            // the feet on one line at -130.
            var bar = new Node("Bar" + i, chart) { Size = new Vector2(w - 12, h), LocalPosition = new Vector3(-420 + w * (i + 0.5f), -CHART_HEIGHT / 2 + h / 2, 0) };
            bar.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = i == s.LastScores.Count - 1 ? Color.Hex("#E0A21A") : Color.Hex("#5B7BFF"), RaycastTarget = false });
        }
        if (s.LastScores.Count == 0) PopupKit.Text(chart, "Empty", Vector2.Zero, new Vector2(760, 80), "^stats_none", 40, PopupKit.InkSoft);
        return root;
    }

    /// <summary>
    /// Invariant grouping gives 12,345 whatever the device's language.
    /// </summary>
    private static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Label spans -410 to 110 and value 150 to 410, so long texts have a gap of 40 between them.
    /// </summary>
    private static void Row(Node panel, string name, float y, string key, long value)
    {
        var row = new Node(name, panel) { Size = new Vector2(820, 90), LocalPosition = new Vector3(0, y, 0) };
        var label = PopupKit.Text(row, "Label", new Vector2(-150, 0), new Vector2(520, 80), key, 46, PopupKit.Ink);
        label.Alignment = Alignment.MiddleLeft;
        var v = PopupKit.Text(row, "Value", new Vector2(280, 0), new Vector2(260, 80), Number(value), 50, Color.Hex("#E0A21A"));
        v.Alignment = Alignment.MiddleRight;
    }
}
