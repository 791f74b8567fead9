using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>
/// The scene's main camera. The canvas fills the window with its origin at the centre, so the camera maps
/// viewport points (0..1 from the lower left) to canvas positions and back; the sound players hang under it.
/// </summary>
public sealed class MainCamera : Component
{
    private static readonly WorldLocal<MainCamera?> mainW = new();
    public static MainCamera? main { get => mainW.Value; private set => mainW.Value = value; }


    protected override void Awake() => main ??= this;

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    /// <summary>Hangs a node that has no parent under the camera, so a sound player goes with the listener.</summary>
    public static void AdoptLoose(Node node)
    {
        if (node.Parent != null || main == null) return;
        node.SetParent(main.Node);
        node.LocalPosition = default;
    }

    /// <summary>Viewport point (0..1, origin lower left) to world (canvas) position.</summary>
    public static Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var size = SceneManager.CanvasSize;
        return new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, viewport.Z);
    }

    /// <summary>World (canvas) position to viewport point.</summary>
    public static Vector3 WorldToViewportPoint(Vector3 world)
    {
        var size = SceneManager.CanvasSize;
        return new Vector3(world.X / size.X + 0.5f, world.Y / size.Y + 0.5f, world.Z);
    }
}
