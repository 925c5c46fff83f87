using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>The moves of a run a key can be bound to.</summary>
public enum ControlAction { Left = 0, Right = 1, Jump = 2, Roll = 3, Hoverboard = 4 }

/// <summary>
/// One chosen key per move, beside the arrow keys, which always steer (and move the menus' focus), so a
/// player can never lock themselves out. Keys that the menus or the pause own cannot be taken.
/// </summary>
public sealed class KeyBindings
{
    public static readonly ControlAction[] Actions = { ControlAction.Left, ControlAction.Right, ControlAction.Jump, ControlAction.Roll, ControlAction.Hoverboard };
    private static readonly Key[] Defaults = { Key.A, Key.D, Key.W, Key.S, Key.Space };
    /// <summary>The arrow of each move that always works; the hoverboard has none.</summary>
    private static readonly Key[] Fixed = { Key.Left, Key.Right, Key.Up, Key.Down, Key.None };

    private readonly Key[] _keys = (Key[])Defaults.Clone();

    public Key this[ControlAction action] => _keys[(int)action];

    public static Key DefaultFor(ControlAction action) => Defaults[(int)action];
    public static Key FixedFor(ControlAction action) => Fixed[(int)action];

    /// <summary>Keys that stay with the menus, the pause and the window.</summary>
    public static bool IsReserved(Key key)
        => key is Key.None or Key.Count or Key.Left or Key.Right or Key.Up or Key.Down or Key.Enter or Key.Escape
            or Key.Tab or Key.Backspace or Key.Home or Key.F11 or Key.LeftShift or Key.RightShift;

    /// <summary>Whether the move's key or its arrow went down this frame.</summary>
    public bool Pressed(ControlAction action)
    {
        var f = Fixed[(int)action];
        return Input.GetKeyDown(_keys[(int)action]) || (f != Key.None && Input.GetKeyDown(f));
    }

    /// <summary>Binds a key; a move that had it takes this move's old key. False for a reserved key.</summary>
    public bool Rebind(ControlAction action, Key key)
    {
        if (IsReserved(key)) return false;
        int i = (int)action;
        var old = _keys[i];
        for (int j = 0; j < _keys.Length; j++)
            if (j != i && _keys[j] == key) _keys[j] = old;
        _keys[i] = key;
        return true;
    }

    public void ResetToDefaults() => Array.Copy(Defaults, _keys, Defaults.Length);

    /// <summary>Reads the stored keys by name; an unknown, reserved or doubled key leaves the defaults.</summary>
    public void Load(string prefix)
    {
        ResetToDefaults();
        var read = (Key[])Defaults.Clone();
        foreach (var a in Actions)
        {
            var text = Preferences.GetString(prefix + a, "");
            if (text.Length == 0) continue;
            if (!Enum.TryParse<Key>(text, out var k) || IsReserved(k) || !Enum.IsDefined(k))
            {
                Log.Warning($"Preferences: key \"{text}\" for {a} is not a key a move can take; the default stays");
                continue;
            }
            read[(int)a] = k;
        }
        for (int i = 0; i < read.Length; i++)
            for (int j = i + 1; j < read.Length; j++)
                if (read[i] == read[j])
                {
                    Log.Warning($"Preferences: {Actions[i]} and {Actions[j]} share the key {read[i]}; the default keys are used");
                    return;
                }
        Array.Copy(read, _keys, read.Length);
    }

    public void Store(string prefix)
    {
        foreach (var a in Actions) Preferences.SetString(prefix + a, _keys[(int)a].ToString());
    }

    /// <summary>The locale key of a key whose name is a word (the arrows, Space), or null for a letter or digit.</summary>
    public static string? NameKey(Key key) => key switch
    {
        Key.Space => "KEY_NAME_SPACE",
        Key.Left => "KEY_NAME_LEFT",
        Key.Right => "KEY_NAME_RIGHT",
        Key.Up => "KEY_NAME_UP",
        Key.Down => "KEY_NAME_DOWN",
        _ => null,
    };

    /// <summary>The key's name as the settings show it.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Space => "Space",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
