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
            Check = v => TryParse(v, new List<(float, Key)>(), out var error) ? null : "--keys: " + error,
            OnSceneBuilt = o => Install(o.Get("keys") ?? ""),
        });
    }

    public static bool TryParse(string text, List<(float time, Key key)> into, out string error)
    {
        error = "";
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            error = "no key presses given (seconds:key, e.g. 1.5:Enter,3:Left)";
            return false;
        }
        foreach (var part in parts)
        {
            int colon = part.IndexOf(':');
            if (colon <= 0 || !float.TryParse(part[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                || !float.IsFinite(t) || t < 0f)
            {
                error = $"'{part}' is not seconds:key (seconds a number of at least 0, e.g. 1.5:Enter)";
                return false;
            }
            string name = part[(colon + 1)..];
            // Names only: a number would pass the enum parser as any value.
            if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-'
                || !Enum.TryParse<Key>(name, ignoreCase: true, out var key) || !Enum.IsDefined(key) || key == Key.None)
            {
                var close = OptionValues.CloseMatches(name, KeyNames());
                error = $"'{part}': no key named '{name}'" + (close.Count > 0 ? ". Did you mean: " + string.Join(", ", close) + "?" : "");
                return false;
            }
            into.Add((t, key));
        }
        into.Sort((a, b) => a.time.CompareTo(b.time));
        return true;
    }

    private static IEnumerable<string> KeyNames()
    {
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) yield return k.ToString();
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
