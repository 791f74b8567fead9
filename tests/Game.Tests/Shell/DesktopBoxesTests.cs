/*
 * Builds the statistics box and the options box from their templates, without opening them from a
 * screen, and reads the labels, bars and switches by node path. The first test feeds known games
 * into GameStatistics before building the box. The second clicks the box's buttons and checks the
 * stored preference, the shown value and the effect on the audio together.
 */
using Engine;
using Engine.UI;
using Game.Content.Views;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class DesktopBoxesTests
{
    [Fact]
    public void The_statistics_box_shows_the_numbers_and_one_bar_per_kept_score_the_last_one_marked()
    {
        using var f = new ShellFixture();
        // a store of its own, in this test's data folder
        var file = Path.Combine(Application.PersistentDataPath, GameStatistics.FILE_NAME);
        // The file goes first and the reset follows, so that the Instance read next starts from no
        // stored games; the zero check confirms it.
        if (File.Exists(file)) File.Delete(file);
        ProcessReset.ResetAll();
        var s = GameStatistics.Instance;
        Assert.Equal(0, s.GamesPlayed);
        s.GameOver(300, new Dictionary<int, int> { [4] = 16 });
        s.NewGame();
        // Games of 300 and 1200 give an average of 1500 / 2 = 750 and a best of 1200; the 16 of
        // colour 4 come from the first game alone.
        s.GameOver(1200, new Dictionary<int, int>());
        var box = StatsViewTemplate.Build();
        string Text(string path) => box.Find("Image/" + path)!.GetComponent<Label>()!.DisplayText;
        Assert.Equal("2", Text("Games/Value"));
        Assert.Equal("750", Text("Average/Value"));
        Assert.Equal("1,200", Text("Best/Value"));
        Assert.Equal("16", Text("Colours/Colour4/Count"));
        var bars = box.Find("Image/Chart")!.Children.Where(n => n.Name.StartsWith("Bar", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, bars.Length);
        Assert.Equal(StatsViewTemplate.CHART_HEIGHT, bars[1].Size.Y);
        // Bars scale to the highest kept score: 300 of 1200 is a quarter of the chart height.
        Assert.Equal(StatsViewTemplate.CHART_HEIGHT / 4, bars[0].Size.Y, 1);
        Assert.NotEqual(bars[0].GetComponent<Image>()!.Color, bars[1].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_options_box_steps_a_volume_by_ten_and_flips_a_switch_storing_both()
    {
        using var f = new ShellFixture();
        var box = OptionsViewTemplate.Build();
        void Press(string path) => box.Find("Image/" + path)!.GetComponent<Button>()!.Click();
        // Two steps down from 100 leave 80, which must show up in the preference, the label, the
        // bar fill and the music gain.
        Press("MusicVolume/Down");
        Press("MusicVolume/Down");
        Press("SoundVolume/Up"); // already full
        Press("ReducedMotion");
        // The fallback of -1 tells a value that was never stored from a stored one.
        Assert.Equal(80, Prefs.GetInt(DesktopOptions.MUSIC_VOLUME_KEY, -1));
        Assert.Equal(100, DesktopOptions.SoundVolume);
        Assert.Equal("80%", box.Find("Image/MusicVolume/Value")!.GetComponent<Label>()!.DisplayText);
        Assert.Equal(0.8f, box.Find("Image/MusicVolume/Bar")!.GetComponent<Image>()!.FillAmount, 3);
        Assert.True(DesktopOptions.ReducedMotion);
        Assert.True(box.Find("Image/ReducedMotion/Switch/OnText")!.ActiveSelf);
        Assert.Equal(0.8f, Audio.MusicGain, 3);
    }
}
