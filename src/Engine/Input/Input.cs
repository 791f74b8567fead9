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
    private static readonly RuntimeLocal<bool> InjectedDownW = new();
    private static ref bool _injectedDown => ref InjectedDownW.Ref;
    private static readonly RuntimeLocal<Vector2> InjectedPosW = new();
    private static ref Vector2 _injectedPos => ref InjectedPosW.Ref;
    private static readonly RuntimeLocal<bool> HasInjectionW = new();
    private static ref bool _hasInjection => ref HasInjectionW.Ref;
    private static readonly RuntimeLocal<bool> InjectedBackW = new();
    private static ref bool _injectedBack => ref InjectedBackW.Ref;
    private static readonly RuntimeLocal<float> InjectedWheelW = new();
    private static ref float _injectedWheel => ref InjectedWheelW.Ref;
    private static readonly RuntimeLocal<bool> InjectedDiagnosticsW = new();
    private static ref bool _injectedDiagnostics => ref InjectedDiagnosticsW.Ref;
    private static readonly RuntimeLocal<uint> InjectedKeysW = new();
    private static ref uint _injectedKeys => ref InjectedKeysW.Ref;
    private static readonly RuntimeLocal<uint> KeysW = new();
    private static ref uint _keys => ref KeysW.Ref;

    private static readonly RuntimeLocal<Vector2> PointerPositionW = new();
    public static Vector2 PointerPosition { get => PointerPositionW.Value; private set => PointerPositionW.Value = value; }
    private static readonly RuntimeLocal<bool> PointerDownW = new();
    public static bool PointerDown { get => PointerDownW.Value; private set => PointerDownW.Value = value; }
    private static readonly RuntimeLocal<bool> PointerPressedThisFrameW = new();
    public static bool PointerPressedThisFrame { get => PointerPressedThisFrameW.Value; private set => PointerPressedThisFrameW.Value = value; }
    private static readonly RuntimeLocal<bool> PointerReleasedThisFrameW = new();
    public static bool PointerReleasedThisFrame { get => PointerReleasedThisFrameW.Value; private set => PointerReleasedThisFrameW.Value = value; }
    private static readonly RuntimeLocal<bool> BackKeyDownW = new();
    public static bool BackKeyDown { get => BackKeyDownW.Value; private set => BackKeyDownW.Value = value; }
    /// <summary>The secondary (right) mouse button went down this frame.</summary>
    private static readonly RuntimeLocal<bool> SecondaryPressedThisFrameW = new();
    public static bool SecondaryPressedThisFrame { get => SecondaryPressedThisFrameW.Value; private set => SecondaryPressedThisFrameW.Value = value; }
    private static readonly RuntimeLocal<float> WheelDeltaW = new();
    public static float WheelDelta { get => WheelDeltaW.Value; private set => WheelDeltaW.Value = value; }
    /// <summary>True when no finger is on the screen (the pointer button is up).</summary>
    public static bool NoFingerDown => !PointerDown;
    public static int TouchCount => PointerDown ? 1 : 0;

    private static readonly RuntimeLocal<IInputModule?> ModuleW = new();
    public static IInputModule? Module { get => ModuleW.Value; set => ModuleW.Value = value; }
    /// <summary>
    /// The one receiver of the back key, installed by the game (its chain of listeners decides who handles a
    /// press). Called once per press, after the pointer events and before the component updates; an exception
    /// it throws is logged and the frame goes on.
    /// </summary>
    private static readonly RuntimeLocal<Action?> BackKeyDispatcherW = new();
    public static Action? BackKeyDispatcher { get => BackKeyDispatcherW.Value; set => BackKeyDispatcherW.Value = value; }
    /// <summary>
    /// Something drawn above the whole game (a full-screen advert, a consent form) that sees the back key first;
    /// when it answers true it took the key and the dispatcher is not called.
    /// </summary>
    private static readonly RuntimeLocal<Func<bool>?> BackKeyOverlayW = new();
    public static Func<bool>? BackKeyOverlay { get => BackKeyOverlayW.Value; set => BackKeyOverlayW.Value = value; }
    /// <summary>Raised once per frame when the diagnostics key (F9) went down.</summary>
    private static readonly RuntimeLocal<Action?> DiagnosticsKeyPressedW = new();
    public static event Action? DiagnosticsKeyPressed { add => DiagnosticsKeyPressedW.Value += value; remove => DiagnosticsKeyPressedW.Value -= value; }
    private static readonly RuntimeLocal<bool> DiagnosticsKeyDownW = new();
    public static bool DiagnosticsKeyDown { get => DiagnosticsKeyDownW.Value; private set => DiagnosticsKeyDownW.Value = value; }

    /// <summary>True when the key went down this frame (and no handler has taken it yet).</summary>
    public static bool KeyPressed(GameKey key) => (_keys & GameKeys.Bit(key)) != 0;

    /// <summary>Any game key went down this frame.</summary>
    public static bool AnyKeyPressed => _keys != 0;

    /// <summary>Marks the key as handled, so nobody later in the frame acts on it again.</summary>
    public static void TakeKey(GameKey key) => _keys &= ~GameKeys.Bit(key);

    /// <summary>Takes this frame's back key before it is dispatched (Escape that put a held chip back).</summary>
    public static void TakeBack() => BackKeyDown = false;

    /// <summary>
    /// Called once per frame in which a game key went down, after the pointer events and before the back key
    /// is dispatched, so a handler can take Escape for itself (<see cref="TakeBack"/>).
    /// </summary>
    private static readonly RuntimeLocal<Action?> KeyHandlerW = new();
    public static Action? KeyHandler { get => KeyHandlerW.Value; set => KeyHandlerW.Value = value; }

    /// <summary>Presses a game key in the coming frame (headless runs and scripts).</summary>
    public static void InjectKey(GameKey key) => _injectedKeys |= GameKeys.Bit(key);

    /// <summary>Presses the diagnostics key in the coming frame (headless runs and tests).</summary>
    public static void InjectDiagnostics() => _injectedDiagnostics = true;

    /// <summary>Sets the pointer for the coming frames (headless runs and scripts).</summary>
    public static void InjectPointer(Vector2 canvasPosition, bool down)
    {
        _hasInjection = true;
        _injectedPos = canvasPosition;
        _injectedDown = down;
    }

    public static void InjectBack() => _injectedBack = true;

    /// <summary>Turns the wheel by the given notches in the coming frame (positive: away from the user).</summary>
    public static void InjectWheel(float notches) => _injectedWheel += notches;

    /// <summary>Forget injected state (the real pointer takes over again).</summary>
    public static void ClearInjection() => _hasInjection = false;

    internal static void BeginFrame(in RawInput raw, in CanvasMapper mapper)
    {
        bool wasDown = PointerDown;
        if (_hasInjection)
        {
            PointerPosition = _injectedPos;
            PointerDown = _injectedDown;
        }
        else
        {
            PointerPosition = mapper.PixelToCanvas(raw.PointerPixels);
            PointerDown = raw.PointerDown;
        }
        PointerPressedThisFrame = PointerDown && !wasDown;
        PointerReleasedThisFrame = !PointerDown && wasDown;
        BackKeyDown = raw.BackPressed || _injectedBack;
        SecondaryPressedThisFrame = raw.SecondaryPressed;
        _injectedBack = false;
        DiagnosticsKeyDown = raw.DiagnosticsPressed || _injectedDiagnostics;
        _injectedDiagnostics = false;
        WheelDelta = raw.WheelDelta + _injectedWheel;
        _injectedWheel = 0;
        _keys = raw.KeysPressed | _injectedKeys;
        _injectedKeys = 0;
    }

    internal static void Dispatch()
    {
        if (Module != null)
        {
            try { Module.Process(); }
            catch (Exception e) { Log.Exception(e, "input"); }
        }
        if (_keys != 0 && KeyHandler != null)
        {
            try { KeyHandler(); }
            catch (Exception e) { Log.Exception(e, "keys"); }
        }
        if (DiagnosticsKeyDown && DiagnosticsKeyPressedW.Value is { } pressed)
        {
            try { pressed(); }
            catch (Exception e) { Log.Exception(e, "diagnostics key"); }
        }
    }

    internal static void DispatchBackKey()
    {
        if (!BackKeyDown) return;
        try
        {
            if (BackKeyOverlay?.Invoke() == true) return;
            BackKeyDispatcher?.Invoke();
        }
        catch (Exception e) { Log.Exception(e, "back key"); }
    }
}
