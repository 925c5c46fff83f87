using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The pointer the gestures read: the first real touch when there is one, else the mouse seen as a
/// finger (press, drag and release become touch 0), so a mouse swipe goes through the recogniser.
/// </summary>
public static class DesktopPointer
{
    private static Vector2 _lastMouse;
    private static bool _hasMouseTouch;
    private static Touch _mouseTouch;

    /// <summary>Reads the mouse once per frame, before anything asks for the pointer.</summary>
    public static void Sample()
    {
        var pos = Input.MousePosition;
        _hasMouseTouch = true;
        if (Input.GetMouseButtonDown(0))
            _mouseTouch = new Touch { FingerId = 0, Position = pos, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Began };
        else if (Input.GetMouseButtonUp(0))
            _mouseTouch = new Touch { FingerId = 0, Position = pos, DeltaPosition = pos - _lastMouse, Phase = TouchPhase.Ended };
        else if (Input.GetMouseButton(0))
            _mouseTouch = new Touch
            {
                FingerId = 0, Position = pos, DeltaPosition = pos - _lastMouse,
                Phase = pos == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved,
            };
        else
            _hasMouseTouch = false;
        _lastMouse = pos;
    }

    public static bool TryGetFirstTouch(out Touch touch)
    {
        if (Input.TouchCount > 0) { touch = Input.GetTouch(0); return true; }
        touch = _mouseTouch;
        return _hasMouseTouch;
    }

    /// <summary>The finger or the mouse button came up this frame.</summary>
    public static bool ReleasedThisFrame()
    {
        if (Input.GetMouseButtonUp(0)) return true;
        if (Input.TouchCount == 0) return false;
        var phase = Input.GetTouch(0).Phase;
        return phase == TouchPhase.Ended || phase == TouchPhase.Cancelled;
    }

    public static void Reset()
    {
        _lastMouse = Input.MousePosition;
        _hasMouseTouch = false;
        _mouseTouch = default;
    }
}
