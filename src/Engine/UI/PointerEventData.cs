using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The state of the one pointer (the held left button is the finger), in canvas units. The event system keeps
/// one instance and hands it to every handler, so keep what you need rather than the object.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The topmost target under the pointer (null over nothing).</summary>
    public RaycastHit? PointerCurrentRaycast { get; set; }
    /// <summary>The topmost target under the pointer when the press began.</summary>
    public RaycastHit? PointerPressRaycast { get; set; }

    /// <summary>The node that took the press (pointer down or, failing that, click), until release.</summary>
    public Node? PointerPress { get; set; }
    /// <summary>The node that was hit by the press, whether or not it handles anything.</summary>
    public Node? RawPointerPress { get; set; }
    /// <summary>The node that receives drag events for this press.</summary>
    public Node? PointerDrag { get; set; }
    /// <summary>The node the pointer is over (the topmost hit), for enter and exit.</summary>
    public Node? PointerEnter { get; set; }

    public bool Dragging { get; set; }
    /// <summary>Still a click if released now over the pressed object.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Presses in quick succession on the same object.</summary>
    public int ClickCount { get; set; }
    /// <summary>Unscaled seconds since start-up of the last press.</summary>
    public double ClickTime { get; set; }
    /// <summary>The pointer button is held.</summary>
    public bool IsPressed { get; set; }

    /// <summary>A copy that later events do not change.</summary>
    public PointerEventData Clone() => (PointerEventData)MemberwiseClone();

    /// <summary>The node under the pointer right now.</summary>
    public Node? CurrentNode => PointerCurrentRaycast?.Node;
    /// <summary>The node hit when the press began.</summary>
    public Node? PressNode => PointerPressRaycast?.Node;
}
