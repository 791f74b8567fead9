/*
 * Exercises the stored ANR record: AdData keeps a rating for AdMob and one for ironSource, and
 * Save and Load carry them through a file. The file tests open a SimHost first, because the
 * record's path and clock belong to the simulated run.
 */
using Game.Ads;
using Zandrik3D;

namespace Game.Tests.Ads;

public sealed class AdDataTests
{
    [Fact]
    public void A_critical_rating_survives_the_file_with_its_detection_time_and_an_empty_record_writes_no_key()
    {
        using var host = new SimHost();
        var empty = new AdData();
        Assert.Empty(ZKEncoder.GetEncodeDictionary(empty)!);

        var data = new AdData { UserANRRate = AdUserANRRate.Critical, UserANRRateIronSource = AdUserANRRate.Slow };
        // Setting a Critical rating stamps the detection time and marks the record as needing a
        // save; Save clears that mark.
        double stamped = data.UserANRDetectTime;
        Assert.True(data.IsCoderNeed);
        data.Save();
        Assert.False(data.IsCoderNeed);

        // Moving the clock between save and load exposes a time that was stamped again on reading
        // instead of restored.
        Engine.WallClock.Advance(5000);
        var back = AdData.Load();
        Assert.Equal(AdUserANRRate.Critical, back.UserANRRate);
        Assert.Equal(stamped, back.UserANRDetectTime, 3);
        Assert.Equal(AdUserANRRate.Slow, back.UserANRRateIronSource);
        // A Slow rating leaves its detection time at 0.
        Assert.Equal(0, back.UserANRIronSourceDetectTime);
        Engine.WallClock.Advance(-5000);
    }

    /// <summary>
    /// The limits fall differently: 0.8 still counts as Normal, while 2.0 and 5.1 already belong to
    /// the higher rating.
    /// </summary>
    [Theory]
    [InlineData(0.8f, AdUserANRRate.Normal)]
    [InlineData(0.81f, AdUserANRRate.Slow)]
    [InlineData(2.0f, AdUserANRRate.Suspected)]
    [InlineData(5.09f, AdUserANRRate.Suspected)]
    [InlineData(5.1f, AdUserANRRate.Critical)]
    public void Block_times_become_ratings_at_the_thresholds(float seconds, AdUserANRRate rate) =>
        Assert.Equal(rate, AdData.ConvertToANRRate(seconds));

    [Fact]
    public void A_damaged_record_file_gives_a_fresh_record()
    {
        using var host = new SimHost();
        File.WriteAllText(AdData.FilePath, "garbage");
        var data = AdData.Load();
        Assert.Equal(AdUserANRRate.Unknow, data.UserANRRate);
        Assert.False(data.IsCoderNeed);
    }

    [Fact]
    public void Temporary_files_a_kill_left_beside_the_ad_records_are_removed_when_they_are_read()
    {
        using var host = new SimHost();
        new AdData { UserANRRate = AdUserANRRate.Slow }.Save();
        // Leftover names follow the pattern dot, file name, dot, 32 hex digits, .tmp, in the
        // record's own folder.
        var leftovers = new[] { AdData.FilePath, AdPaidData.FilePath }
            .Select(f => Path.Combine(Path.GetDirectoryName(f)!, "." + Path.GetFileName(f) + "." + Guid.NewGuid().ToString("N") + ".tmp"))
            .ToArray();
        foreach (var l in leftovers) File.WriteAllText(l, "torn");

        // The cleanup must spare the real record, which still has to load with its rating.
        Assert.Equal(AdUserANRRate.Slow, AdData.Load().UserANRRate);
        AdPaidData.Load();

        Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
    }
}
