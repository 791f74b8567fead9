using System.Numerics;

namespace Engine;

/// <summary>
/// Maps window pixels to canvas units and back. The 1080 by 1920 reference is matched by width when the
/// window is 9:16 or narrower, otherwise by height, so the canvas always fills the window.
/// </summary>
public readonly struct CanvasMapper
{
    public CanvasMapper(Vector2 windowPixels, Vector2 reference)
    {
        WindowPixels = new Vector2(MathF.Max(1, windowPixels.X), MathF.Max(1, windowPixels.Y));
        float aspect = WindowPixels.X / WindowPixels.Y;
        float refAspect = reference.X / reference.Y;
        if (aspect <= refAspect)
        {
            Scale = WindowPixels.X / reference.X;
            CanvasSize = new Vector2(reference.X, WindowPixels.Y / Scale);
        }
        else
        {
            Scale = WindowPixels.Y / reference.Y;
            CanvasSize = new Vector2(WindowPixels.X / Scale, reference.Y);
        }
    }

    public Vector2 WindowPixels { get; }
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }
    public Vector2 CanvasSize { get; }

    /// <summary>Canvas (origin centre, y up) to pixels (origin top left, y down).</summary>
    public Vector2 CanvasToPixel(Vector2 c) => new(WindowPixels.X * 0.5f + c.X * Scale, WindowPixels.Y * 0.5f - c.Y * Scale);

    public Vector2 PixelToCanvas(Vector2 p) => new((p.X - WindowPixels.X * 0.5f) / Scale, (WindowPixels.Y * 0.5f - p.Y) / Scale);

    /// <summary>Script coordinates (the 1080 by 1920 reference, origin top left, y down) to canvas units.</summary>
    public static Vector2 ReferenceToCanvas(Vector2 r) => new(r.X - SceneManager.ReferenceSize.X * 0.5f, SceneManager.ReferenceSize.Y * 0.5f - r.Y);

    public static Vector2 CanvasToReference(Vector2 c) => new(c.X + SceneManager.ReferenceSize.X * 0.5f, SceneManager.ReferenceSize.Y * 0.5f - c.Y);
}
