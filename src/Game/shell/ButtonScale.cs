/*
 * Sets the node's scale directly on press and release, with no tween; release writes normalScale,
 * not whatever scale the node had before the press.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>Shrinks the element a little while it is pressed.</summary>
public sealed class ButtonScale : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector3 downScale = new(0.9f, 0.9f, 1);
    public Vector3 normalScale = Vector3.One;

    public void OnPointerDown(PointerEventData eventData) => Node.LocalScale = downScale;
    public void OnPointerUp(PointerEventData eventData) => Node.LocalScale = normalScale;
}
