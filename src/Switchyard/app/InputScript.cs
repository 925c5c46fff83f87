using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// Key presses at fixed game-clock times, from the command line ("--keys 1.5:Enter,3:Left,3.2:Up"),
/// so screenshots and headless checks can play a run the same way every time.
/// </summary>
public sealed class InputScript : ILaunchModule
{
    private readonly List<(float time, Key key)> _steps = new();
    private int _next;
    private Key _held = Key.None;

    public void Register()
    {
        Bootstrap.RegisterOption(new LaunchOption("keys", "press keys at game-clock times, e.g. 1.5:Enter,3:Left (seconds:key)", "LIST")
        {
            OnSceneBuilt = o => Install(o.Get("keys") ?? ""),
        });
    }

    public static bool TryParse(string text, List<(float time, Key key)> into, out string error)
    {
        error = "";
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0 || !float.TryParse(part[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                || !Enum.TryParse<Key>(part[(colon + 1)..], ignoreCase: true, out var key) || !Enum.IsDefined(key))
            {
                error = $"'{part}' is not seconds:key";
                return false;
            }
            into.Add((t, key));
        }
        into.Sort((a, b) => a.time.CompareTo(b.time));
        return true;
    }

    private void Install(string text)
    {
        _steps.Clear(); _next = 0;
        if (!TryParse(text, _steps, out var error)) { Log.Error("--keys: " + error); return; }
        FrameLoop.BeforeFrame += Step;
    }

    // Runs after the frame's input is read: a press shows from the next frame, its release one frame later.
    private void Step()
    {
        if (_held != Key.None) { Input.ReleaseKey(_held); _held = Key.None; }
        if (_next < _steps.Count && Clock.Time >= _steps[_next].time)
        {
            _held = _steps[_next++].key;
            Input.PressKey(_held);
        }
    }
}
