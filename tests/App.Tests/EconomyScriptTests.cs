/*
 * Builds scripts that tap through the shops, pop-ups and wheel, runs them in the real program with
 * simulated ads, then checks the JSON dumps the scripts wrote. A test appends commands to a
 * StringBuilder, Run plays them in one process, and Dump, Text, Item and Cooldown read the results
 * afterwards, so nothing is asserted while the game runs. Time is moved by the script's clock
 * command, starting from ten in the morning UTC, which makes day limits and rests predictable. The
 * window test starts the program itself, because Run is headless and it needs a screenshot.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

/// <summary>Gold, props and the lucky spin played by script through the real executable against the simulators.</summary>
public sealed class EconomyScriptTests
{
    /// <summary>
    /// With the program's local time set to UTC, its midnight falls on a whole multiple of 86400
    /// seconds, which the cooldown checks rely on.
    /// </summary>
    private static readonly Dictionary<string, string?> Utc = new() { ["TZ"] = "UTC" };

    /// <summary>
    /// A fill rate of 1 and short load and video times keep ads from failing by chance or slowing
    /// the scripts.
    /// </summary>
    private static readonly string[] Simulators =
    [
        "--set", "ConsentSimGeography=NotEEA", "--set", "AdSimFillRate=1", "--set", "AdSimLoadSeconds=0.05",
        "--set", "AdSimVideoSeconds=1",
    ];

    // The run starts at 10:00 in the morning, whenever the test runs, so no limit is crossed by a real midnight.
    private static string ToMorning()
    {
        // Gives the seconds to the next 10:00 UTC: at 09:00 that is +3600, at 15:00 it is
        // tomorrow's, +68400. Rounding up keeps the game from starting a fraction before ten.
        var now = DateTime.UtcNow;
        var ten = now.Date.AddHours(10);
        if (ten < now) ten = ten.AddDays(1);
        return "clock +" + Math.Ceiling((ten - now).TotalSeconds).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Plays one video from start to reward. The clock then jumps 61 seconds to get past the rest
    /// of about a minute that follows a video, so the next call finds the button ready unless the
    /// day's limit is reached.
    /// </summary>
    private static void Watch(StringBuilder s, string button) =>
        s.Append("wait-ready ").Append(button).Append("\ntapnode ").Append(button).Append("\nad-watch\nwait 0.3\nclock +61\n");

    /// <summary>
    /// Returns only the first dump named; a script that writes several has the others read through
    /// Dump. The script must write that file, or reading it throws.
    /// </summary>
    private static JsonNode Run(TempDir dir, StringBuilder script, params string[] dumps)
    {
        var file = dir.File("s.txt");
        File.WriteAllText(file, script.ToString());
        var r = AppProcess.Run(new[] { "--headless", "--data-dir", dir.Path, "--script", file }.Concat(Simulators),
            timeoutMs: 240000, environment: Utc);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return JsonNode.Parse(File.ReadAllText(dir.File(dumps[0])))!;
    }

    private static JsonNode Dump(TempDir dir, string name) => JsonNode.Parse(File.ReadAllText(dir.File(name)))!;

    /// <summary>
    /// Takes the full path from Canvas, unlike the shorter paths the tap commands use. Null means
    /// the node is not in the dump or has no text, which is how a vanished countdown is recognised.
    /// </summary>
    private static string? Text(JsonNode dump, string path) =>
        (string?)dump["nodes"]!.AsArray().FirstOrDefault(n => (string?)n!["path"] == path)?["text"];

    /// <summary>
    /// Item 1 is the gold; 10001 to 10003 are the props. An id absent from the dump fails the test
    /// instead of counting as zero.
    /// </summary>
    private static int Item(JsonNode dump, int id) => (int)dump["progress"]!["items"]![id.ToString(CultureInfo.InvariantCulture)]!;

    private static long Cooldown(JsonNode dump, string key) => (long)dump["progress"]!["cooldowns"]![key]!;

    [Fact]
    public void Ten_gold_videos_pay_2000_the_eleventh_is_refused_and_every_offer_returns_at_midnight_while_running()
    {
        using var dir = new TempDir().TutorialDone();
        var s = new StringBuilder(ToMorning() + "\nwait 0.5\ntapnode Game/TopPanel/GoldBar\nwait 0.3\n");
        // Each video pays 200 gold, so ten bring 2000 and use up the day's allowance.
        for (int i = 0; i < 10; i++) Watch(s, "GoldView/Watch");
        s.Append("dump ").Append(dir.File("ten.json")).Append('\n');
        s.Append("tapnode GoldView/Watch\nwait 1\n"); // resting until midnight: nothing plays
        s.Append("dump ").Append(dir.File("eleven.json")).Append('\n');
        s.Append("tapnode GoldView/Image/CloseBtn\nwait 0.3\nadstest\ntapnode AdsTest/OpenShop\nwait 0.3\n");
        for (int i = 0; i < 3; i++) Watch(s, "ShopView/Props/Item10003/Watch");
        s.Append("dump ").Append(dir.File("shop.json")).Append('\n');
        // 50400 seconds are 14 hours. Thirteen videos have already moved the clock some 13 minutes
        // past ten, so this lands shortly after midnight.
        s.Append("clock +50400\nwait 0.1\n"); // past midnight, the shop still open
        s.Append("dump ").Append(dir.File("newday.json")).Append('\n');
        Run(dir, s, "ten.json");

        var ten = Dump(dir, "ten.json");
        Assert.Equal(2000, Item(ten, 1));
        Assert.Equal("Videos left today: 0", Text(ten, "Canvas/blur/GoldView/Show/RemainTimes"));
        var eleven = Dump(dir, "eleven.json");
        // Gold unchanged and no advert open show that the eleventh tap did nothing.
        Assert.Equal(2000, Item(eleven, 1));
        Assert.False((bool)eleven["ads"]!["advert"]!);
        // counting down to midnight, some 14 hours away
        var countdown = Text(eleven, "Canvas/blur/GoldView/Watch/CdText")!;
        Assert.Matches(@"^1[34]:\d\d:\d\d$", countdown);
        long midnight = Cooldown(eleven, "block:cd:goldad");
        Assert.Equal(0, midnight % 86400);

        var shop = Dump(dir, "shop.json");
        Assert.Equal("Videos left today: 0", Text(shop, "Canvas/ShopView/AdBgImg/RemainTimes"));
        Assert.Matches(@"^1[34]:\d\d:\d\d$", Text(shop, "Canvas/ShopView/AdBgImg/Watch/CdText")!);
        Assert.Equal(3, Item(shop, 10003));
        Assert.Equal("Left today: 0", Text(shop, "Canvas/ShopView/Props/Item10003/RemainTimes"));
        // The prop's own limit ends at the very same midnight as the gold offer's.
        Assert.Equal(midnight, Cooldown(shop, "block:ad:item3"));

        // every offer is back in the same run, without a restart
        var day = Dump(dir, "newday.json");
        Assert.Equal("Videos left today: 10", Text(day, "Canvas/ShopView/AdBgImg/RemainTimes"));
        Assert.Equal("Left today: 3", Text(day, "Canvas/ShopView/Props/Item10003/RemainTimes"));
        Assert.Equal("Watch", Text(day, "Canvas/ShopView/AdBgImg/Watch/WatchText"));
        Assert.Null(Text(day, "Canvas/ShopView/AdBgImg/Watch/CdText"));
    }

    [Fact]
    public void A_rest_begun_in_one_run_goes_on_in_the_next()
    {
        using var dir = new TempDir().TutorialDone();
        var s = new StringBuilder(ToMorning() + "\nwait 0.5\ntapnode Game/TopPanel/GoldBar\nwait 0.3\n");
        Watch(s, "GoldView/Watch");
        // By now the clock has passed the rest, but the dump still holds the stored end time,
        // which is what the second run is compared with.
        s.Append("dump ").Append(dir.File("first.json")).Append('\n');
        Run(dir, s, "first.json");
        long end = Cooldown(Dump(dir, "first.json"), "block:cd:goldad");

        // the next start, on the same morning half a minute later: the rest goes on where it was
        var again = new StringBuilder(ToMorning() + "\nclock +30\nwait 0.5\ntapnode Game/TopPanel/GoldBar\nwait 0.3\n");
        again.Append("dump ").Append(dir.File("second.json")).Append('\n');
        var d = Run(dir, again, "second.json");
        // An equal end time shows that the restart neither dropped the rest nor began it anew. It
        // ends about a minute after ten and this run looks at about half a minute past, so the
        // countdown below reads some 30 seconds.
        Assert.Equal(end, Cooldown(d, "block:cd:goldad"));
        Assert.Equal(200, Item(d, 1));
        Assert.Matches(@"^00:[23]\d$", Text(d, "Canvas/blur/GoldView/Watch/CdText")!);
        Assert.Equal("Videos left today: 9", Text(d, "Canvas/blur/GoldView/Show/RemainTimes"));
    }

    [Theory]
    [InlineData(200, 0, 1, "PropsView")]
    [InlineData(199, 199, 0, "GoldView")]
    public void A_prop_bought_with_gold_costs_200_and_with_too_little_the_gold_pop_up_opens(int gold, int left, int props, string top)
    {
        using var dir = new TempDir();
        // Writes the starting gold straight into the saved preferences, where "block:item:1" is
        // what the dump shows as item 1.
        File.WriteAllText(dir.File("prefs.json"), "{\"block:guide\":0,\"block:item:1\":" + gold + "}");
        var s = new StringBuilder("wait 0.5\ntapnode Game/BottomPanel/Reset\nwait 0.3\ntapnode PropsView/Bg/BuyBtn\nwait 0.3\n");
        s.Append("dump ").Append(dir.File("d.json")).Append('\n');
        var d = Run(dir, s, "d.json");
        Assert.Equal(left, Item(d, 1));
        Assert.Equal(props, Item(d, 10001));
        var views = d["ui"]!["views"]!.AsArray().Select(v => (string?)v).ToList();
        // A purchase closes the props pop-up, so it must be gone in that row even though the row
        // names it. With too little gold it stays open, and GoldView must come after it as the
        // last view.
        Assert.Equal(top == "GoldView", views.Contains("PropsView"));
        if (top == "GoldView") Assert.Equal("GoldView", views[^1]);
    }

    [Fact]
    public void Ten_wheel_turns_pay_the_sectors_their_final_angles_show_and_the_tenth_waits_until_midnight()
    {
        using var dir = new TempDir().TutorialDone();
        var s = new StringBuilder(ToMorning() + "\nwait 0.5\nadstest\ntapnode AdsTest/OpenSpin\nwait 0.3\n");
        // Each turn is dumped before and after, so its winnings can be told from earlier ones. The
        // stage reward of turn 5 is collected after that turn's second dump and therefore shows up
        // first in before6. The six-second wait lets the wheel come to rest.
        for (int i = 1; i <= 10; i++)
        {
            s.Append("dump ").Append(dir.File("before" + i + ".json")).Append('\n');
            s.Append("wait-ready TurntableView/Watch\ntapnode TurntableView/Watch\nad-watch\nwait 6\n");
            s.Append("dump ").Append(dir.File("turn" + i + ".json")).Append('\n');
            if (i == 5) s.Append("tapnode TurntableView/ReceiveBtn\nwait 2\n");
            s.Append("clock +61\n");
        }
        Run(dir, s, "turn10.json");

        // A sector's index is its position in this table, which gives the prize's item id and
        // count.
        var conf = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Config", "lucky_spin_conf")))!.AsArray();
        for (int i = 1; i <= 10; i++)
        {
            var before = Dump(dir, "before" + i + ".json");
            var after = Dump(dir, "turn" + i + ".json");
            var spin = after["spin"]!;
            Assert.False((bool)spin["turning"]!);
            int index = (int)spin["index"]!;
            double angle = (double)spin["angle"]!;
            // The wheel makes five full turns, 1800 degrees, and then 45 for each sector: an angle
            // of 1935 leaves 135, which is sector 3. Rounding absorbs small floating-point errors.
            Assert.Equal(index, (int)Math.Round((angle - 1800) / 45));
            int id = (int)conf[index]!["id"]!, count = (int)conf[index]!["count"]!;
            // Only the won item may rise, by the sector's count; the other three must stay as they
            // were.
            foreach (var item in new[] { 1, 10001, 10002, 10003 })
                Assert.Equal(Item(before, item) + (item == id ? count : 0), Item(after, item));
            if (i == 6)
            {
                // the fifth turn's stage reward, collected before the sixth: one of each prop
                var fifth = Dump(dir, "turn5.json");
                foreach (var item in new[] { 10001, 10002, 10003 }) Assert.Equal(Item(fifth, item) + 1, Item(before, item));
            }
            Assert.Equal(i % 5 == 0, (bool)spin["reward"]!);
            // The lamps count turns towards the stage reward: turn 3 shows 3, turn 5 shows 5, turn
            // 6 starts again at 1 and turn 10 is back at 5.
            Assert.Equal(i % 5 == 0 ? 5 : i % 5, (int)spin["lamps"]!);
        }
        var last = Dump(dir, "turn10.json");
        Assert.Equal(0, Cooldown(last, "block:ad:turn_time") % 86400);
        Assert.Equal("Spins left today: 0", Text(last, "Canvas/TurntableView/RemainTimes"));
    }

    // The colours of the wheel's sectors in sector order (red, orange, yellow, green, cyan, blue, purple, pink).
    private static readonly (int R, int G, int B)[] SectorColours =
    [
        (0xFF, 0x4D, 0x5E), (0xFF, 0x7C, 0x22), (0xFF, 0xD8, 0x2A), (0x4C, 0xD1, 0x5A),
        (0x2E, 0xCF, 0xE6), (0x3E, 0x74, 0xFF), (0xA8, 0x5C, 0xFF), (0xFF, 0x6C, 0xB4),
    ];

    [WindowFact]
    public void In_a_window_the_wheel_stops_with_the_drawn_sector_under_the_pointer()
    {
        using var dir = new TempDir().TutorialDone();
        var shot = dir.File("wheel.png");
        var s = new StringBuilder(ToMorning() + "\nwait 0.5\nadstest\ntapnode AdsTest/OpenSpin\nwait 0.5\n");
        s.Append("wait-ready TurntableView/Watch\ntapnode TurntableView/Watch\nad-watch\nwait 6\n");
        s.Append("screenshot ").Append(shot).Append("\ndump ").Append(dir.File("d.json")).Append('\n');
        var file = dir.File("s.txt");
        File.WriteAllText(file, s.ToString());
        var r = AppProcess.Run(new[] { "--data-dir", dir.Path, "--window", "540x960", "--script", file }.Concat(Simulators),
            timeoutMs: 180000, underXvfbIfNeeded: true, environment: Utc);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        var d = Dump(dir, "d.json");
        int index = (int)d["spin"]!["index"]!;
        var nodes = d["nodes"]!.AsArray();
        (float X, float Y) At(string path)
        {
            var n = nodes.First(n => (string?)n!["path"] == path)!;
            return ((float)n["x"]!, (float)n["y"]!);
        }
        var hub = At("Canvas/TurntableView/Panel/Table");
        // The icon is a child of the turning table, so its dumped position shows where the sector
        // really stopped.
        var prize = At("Canvas/TurntableView/Panel/Table/Sector" + index + "/Icon");
        // straight above the hub, where the pointer is (dump coordinates: y down)
        Assert.True(Math.Abs(prize.X - hub.X) < 2 && prize.Y < hub.Y - 150, $"prize at {prize}, hub at {hub}");
        // The dump's canvas is 1080 wide and the window 540, hence the factor 0.5 from dump
        // coordinates to screenshot pixels.
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        // The wheel's art agrees: the sector's own colour between the hub and the prize.
        var px = bmp.GetPixel((int)(hub.X * 0.5f), (int)((hub.Y + prize.Y) / 2 * 0.5f));
        var want = SectorColours[index];
        // The allowance of 150 over the three channels leaves room for shading while still telling
        // the sector colours apart from a clearly different one.
        Assert.True(Math.Abs(px.Red - want.R) + Math.Abs(px.Green - want.G) + Math.Abs(px.Blue - want.B) < 150,
            $"pixel {px} between the hub and sector {index}'s prize, whose colour is {want}");
    }
}
