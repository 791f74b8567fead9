using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The arithmetic a <see cref="Tweener{T}"/> needs for one value type. Built in for float, int, Vector2, Vector3
/// and Color; another type only needs a subclass of this.
/// </summary>
public abstract class TweenValueOps<T>
{
    /// <summary>a + (b - a) · t, not clamped: loops that add up and overshooting eases go past b.</summary>
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T b);
}

/// <summary>The built-in value arithmetic.</summary>
public static class TweenValueOps
{
    public static readonly TweenValueOps<float> Float = new FloatOps();
    public static readonly TweenValueOps<int> Int = new IntOps();
    public static readonly TweenValueOps<Vector2> Vector2 = new Vector2Ops();
    public static readonly TweenValueOps<Vector3> Vector3 = new Vector3Ops();
    public static readonly TweenValueOps<Color> Color = new ColorOps();

    private sealed class FloatOps : TweenValueOps<float>
    {
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float a, float b) => a + b;
    }

    // Counted numbers: computed in double so large counts (gold) keep every step, rounded half away from zero.
    private sealed class IntOps : TweenValueOps<int>
    {
        public override int Lerp(int a, int b, float t)
        {
            double v = Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
            return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
        }

        public override int Add(int a, int b) => unchecked(a + b);
    }

    private sealed class Vector2Ops : TweenValueOps<System.Numerics.Vector2>
    {
        public override System.Numerics.Vector2 Lerp(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t) =>
            a + (b - a) * t;

        public override System.Numerics.Vector2 Add(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a + b;
    }

    private sealed class Vector3Ops : TweenValueOps<System.Numerics.Vector3>
    {
        public override System.Numerics.Vector3 Lerp(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float t) =>
            a + (b - a) * t;

        public override System.Numerics.Vector3 Add(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a + b;
    }

    private sealed class ColorOps : TweenValueOps<Engine.Color>
    {
        public override Engine.Color Lerp(Engine.Color a, Engine.Color b, float t) => Engine.Color.Lerp(a, b, t);

        public override Engine.Color Add(Engine.Color a, Engine.Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    }
}
