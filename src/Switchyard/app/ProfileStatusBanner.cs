using System.Numerics;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>
/// Tells the player on screen when progress is not being saved: a save that failed (with its cause), or a copy of
/// the game that does not write at all (another copy running, a folder it cannot write, saves it cannot read).
/// The log alone is not enough: a player never reads it.
/// </summary>
public sealed class ProfileStatusBanner : Component
{
    public Color failureColor = new(1f, 0.42f, 0.36f);
    public Color readOnlyColor = new(1f, 0.82f, 0.3f);

    private PlayerInfo? _profile;
    private TextLabel _label = null!;

    /// <summary>What the banner shows now; empty when hidden.</summary>
    public string Message => _label.Enabled ? _label.Text : "";

    public PlayerInfo? Profile
    {
        get => _profile;
        set { Unsubscribe(); _profile = value; Subscribe(); Refresh(); }
    }

    protected override void OnCreated()
    {
        _label = new SceneObject("profileStatus", Object).AddComponent<TextLabel>();
        _label.OnScreen = true;
        _label.Centered = true;
        _label.Enabled = false;
    }

    protected override void OnStarted()
    {
        if (_profile == null) Profile = PlayerInfo.Instance;
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        if (_profile == null) return;
        _profile.onSaveFailed += OnSaveFailed;
        _profile.onSaveRecovered += Refresh;
    }

    private void Unsubscribe()
    {
        if (_profile == null) return;
        _profile.onSaveFailed -= OnSaveFailed;
        _profile.onSaveRecovered -= Refresh;
    }

    private void OnSaveFailed(SaveFailure _) => Refresh();

    private int _stringsVersion = -1;

    private void Refresh()
    {
        var p = _profile;
        if (p == null || _label == null) return;
        _stringsVersion = Strings.Version;
        string text = p.IsReadOnly ? ReadOnlyText(p) : p.LastSaveFailure is { } f ? FailureText(f) : "";
        _label.Text = text;
        _label.Color = p.IsReadOnly ? readOnlyColor : failureColor;
        _label.Enabled = text.Length > 0;
    }

    /// <summary>The player's words for a copy that does not save, in the chosen language.</summary>
    public static string ReadOnlyText(PlayerInfo p)
    {
        var folder = Path.GetDirectoryName(p.GetSavePath()) ?? "";
        return p.WriteBlock switch
        {
            ProfileWriteBlock.OtherCopyRunning => Strings.Get("PROFILE_READONLY_OTHER_COPY"),
            ProfileWriteBlock.FolderNotWritable => string.Format(Strings.Get("PROFILE_READONLY_FOLDER"), folder),
            ProfileWriteBlock.UnreadableSaves => string.Format(Strings.Get("PROFILE_READONLY_UNREADABLE"), folder),
            _ => "",
        };
    }

    /// <summary>The player's words for a save that failed, naming its cause, in the chosen language.</summary>
    public static string FailureText(SaveFailure f) => f.Cause switch
    {
        Ferno.Common.SaveFailureCause.DiskFull => Strings.Get("PROFILE_SAVE_DISK_FULL"),
        Ferno.Common.SaveFailureCause.ReadOnlyFolder => Strings.Get("PROFILE_SAVE_READ_ONLY"),
        Ferno.Common.SaveFailureCause.Permission => Strings.Get("PROFILE_SAVE_PERMISSION"),
        _ => string.Format(Strings.Get("PROFILE_SAVE_OTHER"), f.Detail),
    };

    protected override void OnLateFrame()
    {
        // A language chosen in settings shows at once.
        if (_stringsVersion != Strings.Version) Refresh();
        if (!_label.Enabled) return;
        _label.ScreenPosition = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.95f);
        _label.Size = MathF.Max(14f, Screen.Height * 0.028f);
    }
}
