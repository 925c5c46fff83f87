using System.Numerics;

namespace Switchyard.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

public struct Touch
{
    public int FingerId;
    /// <summary>Screen position in pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys the game knows; the host maps its own key codes onto these.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Space, Enter, Escape, Home, Backspace,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Tab, LeftShift, RightShift, Count
}

/// <summary>
/// Touches and keys of the current frame, fed by the host (window, tests, the autopilot) before each frame.
/// </summary>
public static class Input
{
    private const int MaxTouches = 10;
    private static readonly Touch[] _touches = new Touch[MaxTouches];
    private static int _touchCount;
    private static readonly bool[] _held = new bool[(int)Key.Count];
    private static readonly bool[] _down = new bool[(int)Key.Count];
    private static readonly bool[] _up = new bool[(int)Key.Count];
    private static readonly bool[] _pendingDown = new bool[(int)Key.Count];
    private static readonly bool[] _pendingUp = new bool[(int)Key.Count];
    private static bool _mouseHeld, _mouseDown, _mouseUp, _pendingMouseDown, _pendingMouseUp;
    private static float _pendingWheel;

    public static int TouchCount => _touchCount;
    public static Touch GetTouch(int index) => (uint)index < (uint)_touchCount ? _touches[index] : default;

    /// <summary>Mouse position in pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition { get; set; }
    public static bool GetMouseButton(int button) => button == 0 && _mouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && _mouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && _mouseUp;

    /// <summary>Wheel notches of this frame, positive away from the player.</summary>
    public static float MouseWheel { get; private set; }
    /// <summary>The pointer is over the window (hosts without a mouse leave it true).</summary>
    public static bool MouseInWindow { get; set; } = true;

    public static bool GetKey(Key k) => _held[(int)k];
    public static bool GetKeyDown(Key k) => _down[(int)k];
    public static bool GetKeyUp(Key k) => _up[(int)k];
    public static bool AnyKeyDown { get; private set; }

    // ---- host side ----

    /// <summary>Reports a key press or release; it shows in the next frame's down/up flags.</summary>
    public static void PressKey(Key k) { _pendingDown[(int)k] = true; }
    public static void ReleaseKey(Key k) { _pendingUp[(int)k] = true; }
    public static void PressMouse() => _pendingMouseDown = true;
    /// <summary>Adds wheel notches; they show in the next frame's <see cref="MouseWheel"/>.</summary>
    public static void ScrollWheel(float notches) => _pendingWheel += notches;
    public static void ReleaseMouse() => _pendingMouseUp = true;

    /// <summary>Replaces the touches of the frame.</summary>
    public static void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touchCount = Math.Min(touches.Length, MaxTouches);
        for (int i = 0; i < _touchCount; i++) _touches[i] = touches[i];
    }

    public static void SetTouch(Touch t) { _touches[0] = t; _touchCount = 1; }
    public static void ClearTouches() => _touchCount = 0;

    /// <summary>Turns the pending presses into this frame's flags. Call once at the start of a frame.</summary>
    public static void BeginFrame()
    {
        bool any = false;
        for (int i = 0; i < _held.Length; i++)
        {
            _down[i] = _pendingDown[i] && !_held[i];
            _up[i] = _pendingUp[i] && (_held[i] || _pendingDown[i]);
            if (_pendingDown[i]) _held[i] = true;
            if (_pendingUp[i]) _held[i] = false;
            any |= _down[i];
            _pendingDown[i] = false; _pendingUp[i] = false;
        }
        AnyKeyDown = any;
        _mouseDown = _pendingMouseDown && !_mouseHeld;
        _mouseUp = _pendingMouseUp && (_mouseHeld || _pendingMouseDown);
        if (_pendingMouseDown) _mouseHeld = true;
        if (_pendingMouseUp) _mouseHeld = false;
        _pendingMouseDown = _pendingMouseUp = false;
        MouseWheel = _pendingWheel;
        _pendingWheel = 0f;
    }

    public static void Reset()
    {
        Array.Clear(_held); Array.Clear(_down); Array.Clear(_up); Array.Clear(_pendingDown); Array.Clear(_pendingUp);
        _touchCount = 0; _mouseHeld = _mouseDown = _mouseUp = _pendingMouseDown = _pendingMouseUp = false;
        AnyKeyDown = false;
        MouseWheel = _pendingWheel = 0f;
        MouseInWindow = true;
    }
}

/// <summary>The window's size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}
