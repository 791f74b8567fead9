using System.Numerics;
using Engine.UI;
using PointerInput = global::Engine.Input;

namespace Engine.Tests.UI;

/// <summary>A headless frame loop with an event system and a full-canvas root, plus pointer helpers.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly Runtime Rt;
    public readonly EventSystem Events;
    public readonly Node Canvas;

    public UiFixture()
    {
        ProcessReset.ResetAll();
        Rt = Runtime.CreateHeadless();
        Events = EventSystem.Install();
        EventSystem.DragThreshold = 10f;
        Canvas = new Node("Canvas");
        Canvas.Stretch();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step();
    }

    public void Down(float x, float y) { PointerInput.InjectPointer(new Vector2(x, y), true); Rt.Step(); }
    public void Move(float x, float y) => Down(x, y);
    public void Up(float x, float y) { PointerInput.InjectPointer(new Vector2(x, y), false); Rt.Step(); }

    /// <summary>A node with a solid image, centred at (x, y) in its parent.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name, parent) { SizeDelta = new Vector2(w, h), LocalPosition = new Vector3(x, y, 0) };
        n.AddComponent<Image>();
        return n;
    }

    /// <summary>Pixel size 10: every letter advances 10 and has a 6x8 image 1 right of the pen, top at the ascent.</summary>
    public static Font TestFont()
    {
        var glyphs = new List<Glyph> { new(' ', new RectF(0, 0, 0, 0), 0, 0, 10) };
        for (char c = 'a'; c <= 'z'; c++) glyphs.Add(new Glyph(c, new RectF((c - 'a') * 8, 0, 6, 8), 1, -8, 10));
        glyphs.Add(new Glyph('?', new RectF(0, 16, 6, 8), 1, -8, 10));
        return new Font("test", new Texture("font", 256, 32, new byte[256 * 32 * 4]), 10, 8, 2, 12, glyphs);
    }

    public void Dispose()
    {
        PointerInput.ClearInjection();
        Rt.Dispose();
    }
}

/// <summary>Writes every pointer event it gets as "name:event" into a shared log.</summary>
internal sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Log = new();
    private void Add(string what) => Log.Add(Node.Name + ":" + what);
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
}

/// <summary>A recorder that also takes drags.</summary>
internal sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log = new();
    public Vector2 LastDragPosition;
    private void Add(string what) => Log.Add(Node.Name + ":" + what);
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) { LastDragPosition = e.Position; Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Add("end");
}
