namespace Engine.UI;

/// <summary>Where text sits in its rectangle, or children in a layout: vertical position × horizontal position.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalFraction(this Alignment a) => ((int)a % 3) * 0.5f;

    /// <summary>Measured from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float VerticalFractionFromTop(this Alignment a) => ((int)a / 3) * 0.5f;
}
