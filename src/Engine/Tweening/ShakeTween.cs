using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Shakes a point around the value it had when the shake started and puts it back there exactly at the end.
/// The shake visits <c>vibrato × duration</c> random points, each roughly opposite the last one (turned by up
/// to <c>randomness</c> degrees), optionally weaker towards the end.
/// </summary>
public sealed class ShakeTween : Tween
{
    // not readonly: a pooled shake takes new settings when the manager hands it out again
    private Func<Vector3> _getter;
    private Action<Vector3> _setter;
    private Random? _random;
    private Vector3 _strength;
    private float _randomness;
    private bool _fadeOut;
    // offsets from the origin at evenly spaced times; the first and the last are zero
    private Vector3[] _offsets;
    private Vector3 _origin;

    internal ShakeTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, float duration,
        Vector3 strength, int vibrato, float randomness, bool fadeOut, Random? random)
        : base(manager, duration, Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _offsets = Array.Empty<Vector3>();
        Configure(getter, setter, strength, vibrato, randomness, fadeOut, random);
    }

    /// <summary>A pooled shake made new, with the constructor's checks; its offsets keep their room when the
    /// count of points is the same.</summary>
    internal void Reuse(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut, Random? random)
    {
        Reinit(duration, Ease.Linear);
        Configure(getter, setter, strength, vibrato, randomness, fadeOut, random);
    }

    private void Configure(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, int vibrato, float randomness,
        bool fadeOut, Random? random)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _random = random;
        _strength = strength;
        Vibrato = Math.Max(vibrato, 1);
        _randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        _fadeOut = fadeOut;
        _origin = default;
        int segments = (int)Math.Clamp(MathF.Round(Vibrato * Duration), 2f, 100_000f);
        if (_offsets.Length != segments + 1) _offsets = new Vector3[segments + 1];
        else Array.Clear(_offsets);
    }

    internal override void ReleaseForPool()
    {
        base.ReleaseForPool();
        _getter = PooledGetter;
        _setter = PooledSetter;
        _random = null;
    }

    private static readonly Func<Vector3> PooledGetter = () => default;
    private static readonly Action<Vector3> PooledSetter = _ => { };

    /// <summary>Where the shake started and where it ends.</summary>
    public Vector3 Origin => _origin;
    public Vector3 Strength => _strength;
    public int Vibrato { get; private set; }
    public float Randomness => _randomness;
    public bool FadeOut => _fadeOut;

    private protected override void OnStartup()
    {
        _origin = _getter();
        var rng = _random ?? TweenManager.Random;
        int n = _offsets.Length - 1;
        bool flat = _strength.Z == 0f;
        float angle = rng.NextSingle() * 360f;
        Vector3 dir = flat ? Planar(angle) : RandomUnit(rng);
        for (int i = 1; i < n; i++)
        {
            if (i > 1)
            {
                if (flat)
                {
                    angle += 180f + Turn(rng);
                    dir = Planar(angle);
                }
                else dir = TurnedOpposite(dir, Turn(rng) * (MathF.PI / 180f), rng);
            }
            float fade = _fadeOut ? 1f - i / (float)n : 1f;
            _offsets[i] = dir * _strength * fade;
        }
        _offsets[0] = Vector3.Zero;
        _offsets[n] = Vector3.Zero;
    }

    private protected override void Render(float fromPos, float toPos, int loop, bool includeFrom, bool fire)
    {
        float e = EaseAt(Progress(toPos, loop));
        if (e >= 1f)
        {
            _setter(_origin);
            return;
        }
        if (!(e > 0f)) e = 0f;
        int n = _offsets.Length - 1;
        float f = e * n;
        int i = Math.Min((int)f, n - 1);
        _setter(_origin + Vector3.Lerp(_offsets[i], _offsets[i + 1], f - i));
    }

    private float Turn(Random rng) => (rng.NextSingle() * 2f - 1f) * _randomness;

    private static Vector3 Planar(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
    }

    private static Vector3 RandomUnit(Random rng)
    {
        float z = rng.NextSingle() * 2f - 1f;
        float a = rng.NextSingle() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // The opposite of the last direction, tilted by the given angle towards a random side.
    private static Vector3 TurnedOpposite(Vector3 last, float radians, Random rng)
    {
        Vector3 back = -last;
        Vector3 side = Vector3.Cross(back, RandomUnit(rng));
        float len = side.Length();
        if (len < 1e-4f) side = Vector3.Cross(back, MathF.Abs(back.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side);
        return back * MathF.Cos(radians) + side * MathF.Sin(radians);
    }
}
