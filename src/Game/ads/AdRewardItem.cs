namespace Game.Ads;

/// <summary>
/// What the video-completed listeners receive. All listeners of one completion share the item: grant only when
/// <see cref="IsRewarded"/> is false, then <see cref="MarkRewarded"/>, so one completion rewards once.
/// </summary>
public sealed class AdRewardItem
{
    public AdRewardItem(string? videoID, object? userObject)
    {
        VideoID = videoID;
        UserObject = userObject;
    }

    public bool IsRewarded { get; private set; }
    /// <summary>The unit that played; null when the consent form stood in for the video.</summary>
    public string? VideoID { get; }
    public object? UserObject { get; }

    public void MarkRewarded() => IsRewarded = true;
}
