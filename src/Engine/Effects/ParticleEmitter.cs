using System.Numerics;

namespace Engine;

public enum ParticleStopAction { None, Disable, Destroy, Callback }

/// <summary>
/// A simple particle system drawn as sprites in the node's local space: bursts and a continuous rate, random
/// speed/size/lifetime, gravity, fade and shrink over the lifetime, and a texture-sheet frame that picks the
/// sprite's cell (the game uses it to choose a colour). Reports when it has stopped and all particles died.
/// </summary>
public sealed class ParticleEmitter : Graphic
{
    private struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Size, Rot, Spin;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _time;
    private float _emitAccumulator;
    private int _nextBurst;
    private bool _playing;
    private bool _stopping;

    public Sprite? Sprite;
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnAwake = true;
    public float RateOverTime;
    public readonly List<(float Time, int Count)> Bursts = new();
    public Vector2 Lifetime = new(0.5f, 1f);
    public Vector2 Speed = new(200, 500);
    public Vector2 StartSize = new(20, 40);
    /// <summary>Emission directions: a cone around +y of this half-angle in degrees (180 = all around).</summary>
    public float ConeAngle = 180f;
    public float ShapeRadius;
    public Vector2 Gravity = new(0, -900);
    public Vector2 AngularSpeed = new(-180, 180);
    public bool FadeOut = true;
    public float EndSizeFactor = 0.3f;
    public int MaxParticles = 200;
    /// <summary>Texture sheet cells (columns by rows) over the sprite; 1 by 1 uses the whole sprite.</summary>
    public int SheetColumns = 1, SheetRows = 1;
    /// <summary>Constant frame as a fraction 0..1 of the sheet's cells.</summary>
    public float SheetFrame;
    public ParticleStopAction StopAction = ParticleStopAction.None;

    /// <summary>Raised when the system has stopped and its last particle died.</summary>
    public event Action<ParticleEmitter>? Stopped;

    public bool IsPlaying => _playing;
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        _playing = true;
        _stopping = false;
        _time = 0;
        _nextBurst = 0;
        _emitAccumulator = 0;
    }

    /// <summary>Stops emitting; the system reports once the live particles are gone.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _stopping = true;
        if (clear) Clear();
    }

    public void Clear()
    {
        if (_count > 0) Redraw();
        _count = 0;
    }

    public void Emit(int n)
    {
        n = Math.Min(n, MaxParticles - _count);
        if (n <= 0) return;
        Redraw();
        while (_particles.Length < _count + n) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        // A burst spawns its particles in one go: the generator and the settings are read once, the draws made
        // in the same order as one spawn at a time.
        var random = EffectsRandom.Shared;
        float cone = ConeAngle, radius = ShapeRadius;
        Vector2 speed = Speed, lifetime = Lifetime, size = StartSize, spin = AngularSpeed;
        var particles = _particles;
        for (int i = 0; i < n; i++) particles[_count++] = NewParticle(random, cone, radius, speed, lifetime, size, spin);
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        bool hadParticles = _count > 0;
        if (_playing)
        {
            float prev = _time;
            _time += dt;
            for (; _nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time; _nextBurst++)
                if (Bursts[_nextBurst].Time >= prev || prev == 0) Emit(Bursts[_nextBurst].Count);
            if (RateOverTime > 0)
            {
                _emitAccumulator += RateOverTime * dt;
                while (_emitAccumulator >= 1) { Spawn(); _emitAccumulator -= 1; }
            }
            if (_time >= Duration)
            {
                if (Loop) { _time -= Duration; _nextBurst = 0; }
                else { _playing = false; _stopping = true; }
            }
        }

        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Vel += Gravity * dt;
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
            i++;
        }

        // live particles move every frame, and the frame that loses the last one must draw it gone
        if (_count > 0 || hadParticles) RedrawParticles();
        if (_stopping && _count == 0)
        {
            _stopping = false;
            OnStopped();
        }
    }

    // Quads made by the latest Populate; -1 before the first.
    private int _drawnParticles = -1;

    // The kept draw list could take a particle count that changed in a patch, moving every quad after the burst,
    // but a burst's frames redraw all its emitters anyway and the move costs as much as walking the rest of the
    // scene (measured on a six-line wipe): such a frame goes straight to the whole walk.
    private void RedrawParticles()
    {
        if (_count != _drawnParticles && DrawnIn == SceneRenderer.Pass && _drawnParticles >= 0) SceneRenderer.Invalidate();
        else Redraw();
    }

    private void OnStopped()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable: Node.SetActive(false); break;
            case ParticleStopAction.Destroy: Node.Destroy(Node); break;
        }
        Stopped?.Invoke(this);
    }

    private void Spawn() => Emit(1);

    private static Particle NewParticle(Random random, float cone, float radius, Vector2 speed, Vector2 lifetime, Vector2 size, Vector2 spin)
    {
        float angle = (90f + EffectsRandom.Range(random, -cone, cone)) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float v = EffectsRandom.Range(random, speed.X, speed.Y);
        return new Particle
        {
            Pos = dir * (radius * EffectsRandom.ValueOf(random)),
            Vel = dir * v,
            Life = MathF.Max(0.01f, EffectsRandom.Range(random, lifetime.X, lifetime.Y)),
            Size = EffectsRandom.Range(random, size.X, size.Y),
            Rot = EffectsRandom.Range(random, 0f, 360f),
            Spin = EffectsRandom.Range(random, spin.X, spin.Y),
        };
    }

    protected internal override bool HitTest(Vector2 local) => false;

    protected internal override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip)
    {
        _drawnParticles = _count;
        if (_count == 0) return;
        var tex = Sprite?.Texture ?? Texture.White;
        var uv = SheetCell();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = p.Size * (1 + (EndSizeFactor - 1) * t);
            float a = alpha * Color.A * (FadeOut ? 1 - t : 1);
            var m = Matrix3x2.CreateRotation(p.Rot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Pos) * world;
            list.AddQuad(tex, m, new RectF(-size / 2, -size / 2, size, size), uv, Color.WithAlpha(a), Material, clip);
        }
    }

    private RectF SheetCell()
    {
        var tex = Sprite?.Texture ?? Texture.White;
        var r = Sprite?.Rect ?? new RectF(0, 0, tex.Width, tex.Height);
        int cells = Math.Max(1, SheetColumns * SheetRows);
        int frame = Math.Clamp((int)(SheetFrame * cells), 0, cells - 1);
        float cw = r.Width / Math.Max(1, SheetColumns), ch = r.Height / Math.Max(1, SheetRows);
        float x = r.X + (frame % SheetColumns) * cw, y = r.Y + (frame / SheetColumns) * ch;
        return new RectF(x / tex.Width, y / tex.Height, cw / tex.Width, ch / tex.Height);
    }
}
