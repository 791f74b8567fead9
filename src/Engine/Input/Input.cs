using System.Numerics;

namespace Engine;

/// <summary>Routes this frame's pointer state to scene objects (the UI event system implements it).</summary>
public interface IInputModule
{
    void Process();
}

/// <summary>
/// The frame's pointer and keys in canvas units. The window backend or a test/script (headless) feeds it;
/// the input module turns it into pointer events.
/// </summary>
public static class Input
{
    // This frame loop's input, in one object: a frame's step reads it once.
    private sealed class State
    {
        public bool InjectedDown, HasInjection, InjectedBack, InjectedDiagnostics;
        public Vector2 InjectedPos;
        public float InjectedWheel;
        public uint InjectedKeys, Keys;
        public Vector2 PointerPosition;
        public bool PointerDown, PointerPressedThisFrame, PointerReleasedThisFrame, BackKeyDown, SecondaryPressedThisFrame;
        public float WheelDelta;
        public IInputModule? Module;
        public Action? BackKeyDispatcher, DiagnosticsKeyPressed, KeyHandler;
        public Func<bool>? BackKeyOverlay;
        public bool DiagnosticsKeyDown;
    }

    private static readonly RuntimeLocal<State> StateW = new(() => new State());
    private static State S => StateW.Value;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerPressedThisFrame => S.PointerPressedThisFrame;
    public static bool PointerReleasedThisFrame => S.PointerReleasedThisFrame;
    public static bool BackKeyDown => S.BackKeyDown;
    /// <summary>The secondary (right) mouse button went down this frame.</summary>
    public static bool SecondaryPressedThisFrame => S.SecondaryPressedThisFrame;
    public static float WheelDelta => S.WheelDelta;
    /// <summary>True when no finger is on the screen (the pointer button is up).</summary>
    public static bool NoFingerDown => !PointerDown;
    public static int TouchCount => PointerDown ? 1 : 0;

    public static IInputModule? Module { get => S.Module; set => S.Module = value; }
    /// <summary>
    /// The one receiver of the back key, installed by the game (its chain of listeners decides who handles a
    /// press). Called once per press, after the pointer events and before the component updates; an exception
    /// it throws is logged and the frame goes on.
    /// </summary>
    public static Action? BackKeyDispatcher { get => S.BackKeyDispatcher; set => S.BackKeyDispatcher = value; }
    /// <summary>
    /// Something drawn above the whole game (a full-screen advert, a consent form) that sees the back key first;
    /// when it answers true it took the key and the dispatcher is not called.
    /// </summary>
    public static Func<bool>? BackKeyOverlay { get => S.BackKeyOverlay; set => S.BackKeyOverlay = value; }
    /// <summary>Raised once per frame when the diagnostics key (F9) went down.</summary>
    public static event Action? DiagnosticsKeyPressed { add => S.DiagnosticsKeyPressed += value; remove => S.DiagnosticsKeyPressed -= value; }
    public static bool DiagnosticsKeyDown => S.DiagnosticsKeyDown;

    /// <summary>True when the key went down this frame (and no handler has taken it yet).</summary>
    public static bool KeyPressed(GameKey key) => (S.Keys & GameKeys.Bit(key)) != 0;

    /// <summary>Any game key went down this frame.</summary>
    public static bool AnyKeyPressed => S.Keys != 0;

    /// <summary>Marks the key as handled, so nobody later in the frame acts on it again.</summary>
    public static void TakeKey(GameKey key) => S.Keys &= ~GameKeys.Bit(key);

    /// <summary>Takes this frame's back key before it is dispatched (Escape that put a held chip back).</summary>
    public static void TakeBack() => S.BackKeyDown = false;

    /// <summary>
    /// Called once per frame in which a game key went down, after the pointer events and before the back key
    /// is dispatched, so a handler can take Escape for itself (<see cref="TakeBack"/>).
    /// </summary>
    public static Action? KeyHandler { get => S.KeyHandler; set => S.KeyHandler = value; }

    /// <summary>Presses a game key in the coming frame (headless runs and scripts).</summary>
    public static void InjectKey(GameKey key) => S.InjectedKeys |= GameKeys.Bit(key);

    /// <summary>Presses the diagnostics key in the coming frame (headless runs and tests).</summary>
    public static void InjectDiagnostics() => S.InjectedDiagnostics = true;

    /// <summary>Sets the pointer for the coming frames (headless runs and scripts).</summary>
    public static void InjectPointer(Vector2 canvasPosition, bool down)
    {
        var s = S;
        s.HasInjection = true;
        s.InjectedPos = canvasPosition;
        s.InjectedDown = down;
    }

    public static void InjectBack() => S.InjectedBack = true;

    /// <summary>Turns the wheel by the given notches in the coming frame (positive: away from the user).</summary>
    public static void InjectWheel(float notches) => S.InjectedWheel += notches;

    /// <summary>Forget injected state (the real pointer takes over again).</summary>
    public static void ClearInjection() => S.HasInjection = false;

    internal static void BeginFrame(in RawInput raw, in CanvasMapper mapper)
    {
        var s = S;
        bool wasDown = s.PointerDown;
        if (s.HasInjection)
        {
            s.PointerPosition = s.InjectedPos;
            s.PointerDown = s.InjectedDown;
        }
        else
        {
            s.PointerPosition = mapper.PixelToCanvas(raw.PointerPixels);
            s.PointerDown = raw.PointerDown;
        }
        s.PointerPressedThisFrame = s.PointerDown && !wasDown;
        s.PointerReleasedThisFrame = !s.PointerDown && wasDown;
        s.BackKeyDown = raw.BackPressed || s.InjectedBack;
        s.SecondaryPressedThisFrame = raw.SecondaryPressed;
        s.InjectedBack = false;
        s.DiagnosticsKeyDown = raw.DiagnosticsPressed || s.InjectedDiagnostics;
        s.InjectedDiagnostics = false;
        s.WheelDelta = raw.WheelDelta + s.InjectedWheel;
        s.InjectedWheel = 0;
        s.Keys = raw.KeysPressed | s.InjectedKeys;
        s.InjectedKeys = 0;
    }

    internal static void Dispatch()
    {
        var s = S;
        if (s.Module is { } module)
        {
            try { module.Process(); }
            catch (Exception e) { Log.Exception(e, "input"); }
        }
        // read again: the module's handlers may have taken keys or set a handler
        if (s.Keys != 0 && s.KeyHandler is { } keys)
        {
            try { keys(); }
            catch (Exception e) { Log.Exception(e, "keys"); }
        }
        if (s.DiagnosticsKeyDown && s.DiagnosticsKeyPressed is { } pressed)
        {
            try { pressed(); }
            catch (Exception e) { Log.Exception(e, "diagnostics key"); }
        }
    }

    internal static void DispatchBackKey()
    {
        var s = S;
        if (!s.BackKeyDown) return;
        try
        {
            if (s.BackKeyOverlay?.Invoke() == true) return;
            s.BackKeyDispatcher?.Invoke();
        }
        catch (Exception e) { Log.Exception(e, "back key"); }
    }
}
