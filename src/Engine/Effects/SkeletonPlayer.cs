using System.Numerics;

namespace Engine;

public enum KeyProperty { X, Y, Scale, ScaleX, ScaleY, Rotation, Alpha }

/// <summary>Keyframes of one property of one node under the player (path relative to the player's node).</summary>
public sealed class KeyTrack
{
    public KeyTrack(string path, KeyProperty property, params (float Time, float Value)[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public KeyProperty Property { get; }
    public (float Time, float Value)[] Keys { get; }

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
            // smoothstep between keys reads as animation, not as a machine
            f = f * f * (3 - 2 * f);
            return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
        }
        return k[^1].Value;
    }
}

/// <summary>A named animation: a duration, property tracks and named events at times.</summary>
public sealed class KeyframeAnimation
{
    public KeyframeAnimation(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }
    public List<KeyTrack> Tracks { get; } = new();
    public List<(float Time, string Name)> Events { get; } = new();
}

/// <summary>The animation playing on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(KeyframeAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
    }

    public KeyframeAnimation Animation { get; private set; }
    public int TrackIndex { get; }
    public bool Loop { get; private set; }
    public float TrackTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public bool IsComplete { get; internal set; }
    internal int NextEvent;
    public event Action<TrackEntry>? Complete;
    internal void RaiseComplete() => Complete?.Invoke(this);

    // As new, for another animation; whoever listened to the last one hears nothing of this one.
    internal void Reset(KeyframeAnimation animation, bool loop)
    {
        Animation = animation;
        Loop = loop;
        TrackTime = 0;
        TimeScale = 1f;
        IsComplete = false;
        NextEvent = 0;
        Complete = null;
    }
}

/// <summary>
/// Plays named keyframe animations on the nodes under it (a stand-in for a skeletal animation runtime: the
/// game needs names, durations, loops, time scale, track 0 and a completion event).
/// </summary>
public sealed class SkeletonPlayer : Component
{
    private readonly Dictionary<string, KeyframeAnimation> _animations = new(StringComparer.Ordinal);
    private readonly List<Node?> _targets = new();

    public float TimeScale = 1f;
    public TrackEntry? Current { get; private set; }

    /// <summary>
    /// When set, <see cref="SetAnimation"/> hands out again the entry it replaces (as new, its Complete listeners
    /// dropped) instead of making one, so starting an animation costs no object. Only for owners that keep no
    /// entry once a newer one started, since an old reference then names the new animation. Never the entry whose
    /// events or completion are being raised.
    /// </summary>
    public bool ReusesEntries { get; set; }

    // Update is raising the current entry's events or completion: a listener starting an animation gets a new entry.
    private bool _raising;
    public IReadOnlyDictionary<string, KeyframeAnimation> Animations => _animations;

    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, string>? EventFired;

    public void AddAnimation(KeyframeAnimation animation) => _animations[animation.Name] = animation;
    public bool HasAnimation(string name) => _animations.ContainsKey(name);

    /// <summary>Starts the named animation on track 0 (the only track); null with a warning when unknown.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        if (trackIndex != 0) Log.Warning($"SkeletonPlayer: only track 0 is played (asked for {trackIndex})");
        if (!_animations.TryGetValue(name, out var anim))
        {
            Log.Warning($"SkeletonPlayer on '{Node.Path}': no animation '{name}'");
            return null;
        }
        _targets.Clear();
        foreach (var t in anim.Tracks) _targets.Add(t.Path.Length == 0 ? Node : Node.Find(t.Path));
        var entry = Current;
        if (ReusesEntries && entry != null && !_raising) entry.Reset(anim, loop);
        else entry = new TrackEntry(anim, 0, loop);
        Current = entry;
        Apply(0);
        return Current;
    }

    public void ClearTrack() => Current = null;

    protected internal override void Update()
    {
        var e = Current;
        if (e == null || e.IsComplete) return;
        _raising = true;
        try
        {
            Advance(e);
        }
        finally
        {
            _raising = false;
        }
    }

    private void Advance(TrackEntry e)
    {
        float prev = e.TrackTime;
        e.TrackTime += Time.DeltaTime * TimeScale * e.TimeScale;
        var anim = e.Animation;
        while (e.NextEvent < anim.Events.Count && anim.Events[e.NextEvent].Time <= e.TrackTime)
            EventFired?.Invoke(e, anim.Events[e.NextEvent++].Name);
        if (e.TrackTime >= anim.Duration)
        {
            if (e.Loop)
            {
                e.TrackTime = anim.Duration > 0 ? e.TrackTime % anim.Duration : 0;
                e.NextEvent = 0;
                Apply(e.TrackTime);
                e.RaiseComplete();
                Complete?.Invoke(e);
            }
            else
            {
                Apply(anim.Duration);
                e.IsComplete = true;
                e.RaiseComplete();
                Complete?.Invoke(e);
            }
            return;
        }
        if (prev != e.TrackTime) Apply(e.TrackTime);
    }

    private void Apply(float t)
    {
        var e = Current;
        if (e == null) return;
        var tracks = e.Animation.Tracks;
        for (int i = 0; i < tracks.Count && i < _targets.Count; i++)
        {
            var n = _targets[i];
            if (n == null || n.IsDestroyed) continue;
            float v = tracks[i].Evaluate(t);
            switch (tracks[i].Property)
            {
                case KeyProperty.X: n.LocalPosition = n.LocalPosition with { X = v }; break;
                case KeyProperty.Y: n.LocalPosition = n.LocalPosition with { Y = v }; break;
                case KeyProperty.Scale: n.LocalScale = new Vector3(v, v, 1); break;
                case KeyProperty.ScaleX: n.LocalScale = n.LocalScale with { X = v }; break;
                case KeyProperty.ScaleY: n.LocalScale = n.LocalScale with { Y = v }; break;
                case KeyProperty.Rotation: n.LocalRotation = v; break;
                case KeyProperty.Alpha:
                    var g = n.GetComponent<Graphic>();
                    if (g != null) g.Color = g.Color.WithAlpha(v);
                    else if (n.GetComponent<FadeGroup>() is { } fg) fg.Alpha = v;
                    break;
            }
        }
    }
}
