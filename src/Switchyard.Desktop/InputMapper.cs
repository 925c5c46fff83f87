using System.Numerics;
using Raylib_cs;
using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>The window's keys as the game's keys.</summary>
public static class KeyMap
{
    public static readonly (KeyboardKey raylib, Key key)[] Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Home, Key.Home), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}

/// <summary>
/// Turns the left mouse button into touch 0: began on the press, moved or stationary while held,
/// ended on the release and gone the frame after. Positions have their origin at the bottom-left.
/// </summary>
public sealed class MouseTouch
{
    private bool _active;
    private bool _endedLastFrame;
    private bool _endPending;
    private Vector2 _last;

    /// <param name="windowPosition">Mouse position in window pixels, origin top-left.</param>
    public void Update(bool pressed, bool held, bool released, Vector2 windowPosition, int screenHeight)
    {
        var pos = new Vector2(windowPosition.X, screenHeight - windowPosition.Y);
        Input.MousePosition = pos;
        if (pressed) Input.PressMouse();
        if (released) Input.ReleaseMouse();

        if (_endPending)
        {
            _endPending = false;
            _active = false;
            _endedLastFrame = true;
            var d = pos - _last;
            _last = pos;
            Input.SetTouch(new Touch { FingerId = 0, Position = pos, DeltaPosition = d, Phase = TouchPhase.Ended });
            return;
        }
        if (pressed && !_active)
        {
            _active = true;
            _endedLastFrame = false;
            _last = pos;
            Input.SetTouch(new Touch { FingerId = 0, Position = pos, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Began });
            // A click shorter than a frame still ends, on the next frame.
            if (released) _endPending = true;
            return;
        }
        if (_active)
        {
            var delta = pos - _last;
            _last = pos;
            if (released || !held)
            {
                _active = false;
                _endedLastFrame = true;
                Input.SetTouch(new Touch { FingerId = 0, Position = pos, DeltaPosition = delta, Phase = TouchPhase.Ended });
                return;
            }
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            Input.SetTouch(new Touch { FingerId = 0, Position = pos, DeltaPosition = delta, Phase = phase });
            return;
        }
        if (_endedLastFrame)
        {
            _endedLastFrame = false;
            Input.ClearTouches();
        }
    }

    /// <summary>The window lost the mouse (focus gone): a held touch is cancelled.</summary>
    public void Cancel()
    {
        if (!_active) return;
        _active = false;
        _endedLastFrame = true;
        Input.SetTouch(new Touch { FingerId = 0, Position = _last, Phase = TouchPhase.Cancelled });
        Input.ReleaseMouse();
    }
}

/// <summary>
/// Feeds the window's keyboard and mouse into the engine's input. Keys are read every drawn frame and wait
/// as pending presses for the next step; the mouse, whose touch phases belong to one step each, is handed
/// over at each step (<see cref="BeginStep"/>), so a press between steps lands on exactly one step.
/// </summary>
public sealed class InputMapper
{
    private readonly MouseTouch _mouse = new();
    private bool _mousePressed, _mouseReleased;
    private readonly KeyboardMapper _keys = new();
    private readonly RaylibKeyboard _raylibKeys = new();

    public void Poll()
    {
        _keys.Update(_raylibKeys);
        PollGamepad();
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.ScrollWheel(wheel);
        Input.MouseInWindow = Raylib.IsCursorOnScreen();
        _mousePressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        _mouseReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
    }

    /// <summary>Before each step: the button's presses and releases since the last step, and where the mouse is.</summary>
    public void BeginStep()
    {
        _mouse.Update(_mousePressed, Raylib.IsMouseButtonDown(MouseButton.Left), _mouseReleased, Raylib.GetMousePosition(), Screen.Height);
        _mousePressed = _mouseReleased = false;
    }

    private readonly GamepadMapper _pad = new();
    private readonly RaylibGamepad _raylibPad = new();

    private void PollGamepad() => _pad.Update(_raylibPad);

    public void FocusLost()
    {
        _mouse.Cancel();
        _pad.Reset();
        // Keys held when the focus went would never see their release.
        for (int k = 1; k < (int)Key.Count; k++)
            if (Input.GetKey((Key)k)) Input.ReleaseKey((Key)k);
    }
}

/// <summary>The window's keyboard this frame.</summary>
public interface IKeyboard
{
    /// <summary>The next key pressed since the last frame, in order, or 0 when none is left.</summary>
    int NextQueuedPress();
    bool Down(KeyboardKey key);
    bool Pressed(KeyboardKey key);
    bool Released(KeyboardKey key);
}

public sealed class RaylibKeyboard : IKeyboard
{
    public int NextQueuedPress() => Raylib.GetKeyPressed();
    public bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool Released(KeyboardKey key) => Raylib.IsKeyReleased(key);
}

/// <summary>
/// The window's keys as the game's. A tap whose press and release both arrive between two frames leaves the key
/// up in both, so the window's pressed flag never shows it (a quick tap on a slow frame, or a key sent by a tool);
/// the window's queue of presses still holds it, so a queued key that is up again is a press and a release.
/// </summary>
public sealed class KeyboardMapper
{
    private readonly bool[] _queued = new bool[512];

    public void Update(IKeyboard keyboard)
    {
        Array.Clear(_queued);
        int code;
        while ((code = keyboard.NextQueuedPress()) != 0)
            if ((uint)code < (uint)_queued.Length) _queued[code] = true;
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            var (rk, k) = pairs[i];
            bool queued = _queued[(int)rk];
            if (queued || keyboard.Pressed(rk)) Input.PressKey(k);
            if (keyboard.Released(rk) || (queued && !keyboard.Down(rk))) Input.ReleaseKey(k);
        }
    }
}

/// <summary>The state of the first gamepad this frame.</summary>
public interface IGamepad
{
    bool Available { get; }
    bool Pressed(GamepadButton button);
    bool Released(GamepadButton button);
    float Axis(GamepadAxis axis);
}

public sealed class RaylibGamepad : IGamepad
{
    public bool Available => Raylib.IsGamepadAvailable(0);
    public bool Pressed(GamepadButton button) => Raylib.IsGamepadButtonPressed(0, button);
    public bool Released(GamepadButton button) => Raylib.IsGamepadButtonReleased(0, button);
    public float Axis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(0, axis);
}

/// <summary>
/// The gamepad as the keyboard: the d-pad and a flick of the left stick are the arrow keys (lanes, jump and
/// roll in a run, the focus in the menus), A is Enter, B and Start are Escape (back, pause), and Y presses
/// whatever key the hoverboard is bound to, so the double tap follows a remapping.
/// </summary>
public sealed class GamepadMapper
{
    private static readonly (GamepadButton button, Key key)[] PadKeys =
    {
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.Escape),
    };
    public const GamepadButton DoubleTapButton = GamepadButton.RightFaceUp;
    /// <summary>How far the stick must go to count as a flick, and how near the middle it must come back.</summary>
    public const float FlickAt = 0.5f, ReleaseBelow = 0.3f;

    private int _stickX, _stickY;
    private Key _boardKey = Key.None;

    public void Update(IGamepad pad)
    {
        if (!pad.Available) { Reset(); return; }
        for (int i = 0; i < PadKeys.Length; i++)
        {
            var (b, k) = PadKeys[i];
            if (pad.Pressed(b)) Input.PressKey(k);
            if (pad.Released(b)) Input.ReleaseKey(k);
        }
        if (pad.Pressed(DoubleTapButton))
        {
            _boardKey = Settings.Keys[ControlAction.Hoverboard];
            Input.PressKey(_boardKey);
        }
        if (pad.Released(DoubleTapButton) && _boardKey != Key.None) { Input.ReleaseKey(_boardKey); _boardKey = Key.None; }
        _stickX = Stick(pad.Axis(GamepadAxis.LeftX), _stickX, Key.Left, Key.Right);
        _stickY = Stick(pad.Axis(GamepadAxis.LeftY), _stickY, Key.Up, Key.Down);
    }

    /// <summary>A stick pushed past the flick point is a key press, released when it comes back near the middle.</summary>
    private static int Stick(float value, int was, Key negative, Key positive)
    {
        int now = value < -FlickAt ? -1 : value > FlickAt ? 1 : Math.Abs(value) < ReleaseBelow ? 0 : was;
        if (now == was) return was;
        if (was < 0) Input.ReleaseKey(negative);
        if (was > 0) Input.ReleaseKey(positive);
        if (now < 0) Input.PressKey(negative);
        if (now > 0) Input.PressKey(positive);
        return now;
    }

    /// <summary>The pad went away or the window lost the focus: the stick's keys are let go.</summary>
    public void Reset()
    {
        if (_stickX != 0) { Input.ReleaseKey(_stickX < 0 ? Key.Left : Key.Right); _stickX = 0; }
        if (_stickY != 0) { Input.ReleaseKey(_stickY < 0 ? Key.Up : Key.Down); _stickY = 0; }
        if (_boardKey != Key.None) { Input.ReleaseKey(_boardKey); _boardKey = Key.None; }
    }
}
