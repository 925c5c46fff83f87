/*
 * Lets the player edit the stored settings and rebind the run's keys. Init builds the controls
 * once, their handlers write each change through Store, and Show copies the stored values back
 * into them. Rebinding is a small state machine: BeginCapture sets Capturing and disables Back,
 * Update polls for a key, and EndCapture clears Capturing. Back is enabled again only on a later
 * Update, through _backPending. RefreshKeys must follow a change of Capturing or of the bindings,
 * because the key buttons do not update themselves.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// The settings: sound and the three volumes, the best run's ghost, the language, fullscreen, vsync,
/// reminders and rival messages on the first tab; the run's keys on the second (click a key, then press the new one; Escape
/// keeps the old). Every change is stored at once. Reached from the main menu and the pause screen.
/// </summary>
[UIScreen(PauseScreen.SettingsScreen)]
public sealed class SettingsScreen : UIBaseScreen
{
    public UITabs Tabs { get; private set; } = null!;
    public UIToggle Sound { get; private set; } = null!;
    public UISlider Master { get; private set; } = null!;
    public UISlider Music { get; private set; } = null!;
    public UISlider Effects { get; private set; } = null!;
    public UIButton Language { get; private set; } = null!;
    public UIToggle Fullscreen { get; private set; } = null!;
    public UIToggle Vsync { get; private set; } = null!;
    /// <summary>Multisampling, which the window takes when it opens: the row says it applies from the next start.</summary>
    public UIToggle SmoothEdges { get; private set; } = null!;
    public UIToggle Reminders { get; private set; } = null!;
    public UIToggle Messages { get; private set; } = null!;
    public UIToggle Ghost { get; private set; } = null!;
    public UIButton ResetKeys { get; private set; } = null!;
    public UIButtonChangeScreen Close { get; private set; } = null!;
    /// <summary>
    /// Filled by position in KeyBindings.Actions but read by enum value in KeyButton, so the order
    /// of Actions has to match the numeric values of ControlAction.
    /// </summary>
    private readonly UIButton[] _keyButtons = new UIButton[KeyBindings.Actions.Length];
    private UILabel _keyHint = null!;
    private UIPanel _panel = null!;

    /// <summary>The move waiting for its new key, if any.</summary>
    public ControlAction? Capturing { get; private set; }
    /// <summary>
    /// Set by EndCapture and used up by Update, which then enables Back. Hide sets it as well, so
    /// the first Update after the screen is reopened does nothing but that.
    /// </summary>
    private bool _backPending;

    public UIButton KeyButton(ControlAction action) => _keyButtons[(int)action];
    public override UINode? DefaultFocus => Sound;

    /// <summary>
    /// Captions parallel to KeyBindings.Actions, matched by index. An action added there needs an
    /// entry here at the same position, or BuildControls runs past the end of this array.
    /// </summary>
    private static readonly string[] ActionKeys =
        { "SETTINGS_UI_KEY_LEFT", "SETTINGS_UI_KEY_RIGHT", "SETTINGS_UI_KEY_JUMP", "SETTINGS_UI_KEY_ROLL", "SETTINGS_UI_KEY_BOARD" };

    public override void Init()
    {
        Root.Add(new UIBackdrop { Dim = 0.5f, Interactive = false });
        _panel = Root.Add(new UIPanel("Panel"));
        _panel.Place(0.5f, 0.5f, 0, 0, 1040f, 620f);
        _panel.Add(new UIIcon(UIIconKind.Gear, "Icon")).Place(0f, 0f, 28f, 22f, 44f, 44f);
        _panel.Add(UILabel.FromKey("SETTINGS_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title")).Place(0.5f, 0f, 0, 18f, 600f, 52f);

        Tabs = _panel.Add(new UITabs("Tabs"));
        Tabs.Place(0.5f, 0f, 0, 78f, 980f, 460f);
        var general = new UINode("General");
        var controls = new UINode("Controls");
        Tabs.AddTab("SETTINGS_UI_TAB_GENERAL", general);
        Tabs.AddTab("SETTINGS_UI_TAB_CONTROLS", controls);

        BuildGeneral(general);
        BuildControls(controls);

        Close = _panel.Add(new UIButtonChangeScreen("Close", "COMMON_BACK", ScreenChangeType.BackToPrevious, "", UIButtonLook.Primary));
        Close.WithIcon(UIIconKind.Back).Place(0.5f, 1f, 0, -24f, 260f, UIStyle.ButtonHeight);
        // Not drawn, but Escape still works: PressBackKey checks Enabled and not Visible. That is
        // why a capture switches off Enabled to block it.
        Back = Root.Add(new BackBtn("BackKey", ScreenChangeType.BackToPrevious) { Visible = false });
    }

    private void BuildGeneral(UINode page)
    {
        page.Fill(0);
        // Each "y += 64f" in an argument moves down before the row is placed, so the left column
        // sits at 30, 94, 158, 222 and 286. The right column starts again at 30 and ends at 350.
        float y = 30f;
        Sound = page.Add(new UIToggle("Sound", "SETTINGS_UI_SOUND"));
        Sound.Place(0f, 0f, 20f, y, 440f, 48f);
        Sound.Changed += on => Store(() => Settings.optionSound = on);
        Master = AddSlider(page, "Master", "SETTINGS_UI_MASTER_VOLUME", y += 64f, v => Settings.MasterVolume = v);
        Music = AddSlider(page, "Music", "SETTINGS_UI_MUSIC_VOLUME", y += 64f, v => Settings.MusicVolume = v);
        Effects = AddSlider(page, "Effects", "SETTINGS_UI_EFFECTS_VOLUME", y += 64f, v => Settings.EffectsVolume = v);
        Ghost = page.Add(new UIToggle("Ghost", "SETTINGS_UI_GHOST"));
        Ghost.Caption.Size = new Vector2(320f, 40f);
        Ghost.Place(0f, 0f, 20f, y += 64f, 440f, 48f);
        Ghost.Changed += on => Store(() => Settings.GhostOfBestRun = on);

        y = 30f;
        var caption = page.Add(UILabel.FromKey("SETTINGS_UI_LANGUAGE", UIStyle.BodySize, bold: true, name: "LanguageCaption"));
        caption.Align = 0f;
        caption.Place(0f, 0f, 530f, y + 4f, 200f, 40f);
        Language = page.Add(new UIButton("Language", "SETTINGS_UI_LANGUAGE_NAME"));
        Language.Place(0f, 0f, 730f, y, 220f, UIStyle.ButtonHeight - 4f);
        Language.Clicked += _ => NextLanguage();
        Fullscreen = AddToggle(page, "Fullscreen", "SETTINGS_UI_FULLSCREEN", y += 64f, on => Settings.Fullscreen = on);
        Vsync = AddToggle(page, "Vsync", "SETTINGS_UI_VSYNC", y += 64f, on => Settings.Vsync = on);
        Reminders = AddToggle(page, "Reminders", "SETTINGS_UI_REMINDERS", y += 64f, on => Settings.optionReminder = on);
        Messages = AddToggle(page, "Messages", "SETTINGS_UI_MESSAGES", y += 64f, on => Settings.optionMessages = on);
        SmoothEdges = AddToggle(page, "SmoothEdges", "SETTINGS_UI_SMOOTH_EDGES", y += 64f, on => Settings.SmoothEdges = on);
    }

    /// <summary>
    /// The caller passes only the assignment; wrapping it in Store here gives each slider the same
    /// handling of a failed write.
    /// </summary>
    private UISlider AddSlider(UINode page, string name, string key, float y, Action<float> set)
    {
        var s = page.Add(new UISlider(name, key));
        s.Step = 0.05f;
        s.Place(0f, 0f, 20f, y, 460f, 48f);
        s.Changed += v => Store(() => set(v));
        return s;
    }

    /// <summary>
    /// Serves the right column only, since x is fixed at 530. Sound and Ghost stand in the left
    /// column and are therefore built by hand.
    /// </summary>
    private UIToggle AddToggle(UINode page, string name, string key, float y, Action<bool> set)
    {
        var t = page.Add(new UIToggle(name, key));
        t.Caption.Size = new Vector2(300f, 40f);
        t.Place(0f, 0f, 530f, y, 420f, 48f);
        t.Changed += on => Store(() => set(on));
        return t;
    }

    private void BuildControls(UINode page)
    {
        page.Fill(0);
        float y = 12f;
        for (int i = 0; i < KeyBindings.Actions.Length; i++)
        {
            // The click handler below captures this variable, which is new on each pass. Capturing
            // i instead would make all the buttons share its final value.
            var action = KeyBindings.Actions[i];
            var label = page.Add(UILabel.FromKey(ActionKeys[i], UIStyle.BodySize, bold: true, name: "KeyCaption" + i));
            label.Align = 0f;
            label.Place(0f, 0f, 120f, y + 4f, 360f, 40f);
            // A second key that rebinding does not change is shown in grey beside the button;
            // Key.None means the action has none and the label is left out.
            var fixedKey = KeyBindings.FixedFor(action);
            if (fixedKey != Key.None)
            {
                var alt = page.Add(new UILabel("KeyFixed" + i) { Key = KeyBindings.NameKey(fixedKey), Color = UIStyle.SoftGrey, FontSize = UIStyle.BodySize });
                alt.Place(0f, 0f, 700f, y + 4f, 160f, 40f);
            }
            var b = page.Add(new UIButton("Key" + i));
            b.Place(0f, 0f, 450f, y, 260f, UIStyle.ButtonHeight - 6f);
            b.Clicked += _ => BeginCapture(action);
            _keyButtons[i] = b;
            y += 54f;
        }
        // The rows below follow from where the loop left y. With five actions it ends at 12 + 5 ×
        // 54 = 282, which puts this hint at 288, the gamepad hint at 316 and the reset button at
        // 348.
        _keyHint = page.Add(UILabel.FromKey("SETTINGS_UI_KEYS_HINT", UIStyle.SmallSize, name: "KeysHint"));
        _keyHint.Color = UIStyle.SoftGrey;
        _keyHint.Place(0.5f, 0f, 0, y + 6f, 900f, 26f);
        var pad = page.Add(UILabel.FromKey("SETTINGS_UI_GAMEPAD_HINT", UIStyle.SmallSize, name: "GamepadHint"));
        pad.Color = UIStyle.SoftGrey;
        pad.Place(0.5f, 0f, 0, y + 34f, 900f, 26f);
        ResetKeys = page.Add(new UIButton("ResetKeys", "SETTINGS_UI_KEYS_RESET"));
        ResetKeys.Place(0.5f, 0f, 0, y + 66f, 300f, UIStyle.ButtonHeight - 8f);
        ResetKeys.Clicked += _ => { Store(Settings.ResetKeys); Capturing = null; RefreshKeys(); };
    }

    /// <summary>
    /// Reads the settings afresh on each showing, because the nodes are built once and would
    /// otherwise keep old positions. The toggles are set silently, as their Changed handlers would
    /// store the value just read.
    /// </summary>
    public override void Show()
    {
        Sound.SetSilently(Settings.optionSound);
        Master.Value = Settings.MasterVolume;
        Music.Value = Settings.MusicVolume;
        Effects.Value = Settings.EffectsVolume;
        Fullscreen.SetSilently(Settings.Fullscreen);
        Vsync.SetSilently(Settings.Vsync);
        SmoothEdges.SetSilently(Settings.SmoothEdges);
        Reminders.SetSilently(Settings.optionReminder);
        Messages.SetSilently(Settings.optionMessages);
        Ghost.SetSilently(Settings.GhostOfBestRun);
        Capturing = null;
        RefreshKeys();
    }

    /// <summary>
    /// Leaving in the middle of a capture drops it, so no key press is taken for a binding when the
    /// screen returns.
    /// </summary>
    public override void Hide() => EndCapture();

    public override void PlayShowTransition(UITweens tweens) => tweens.PopIn(_panel);

    private void NextLanguage()
    {
        var all = Settings.Languages;
        int i = Array.IndexOf(all, Settings.Language);
        // Wraps from the last language to the first: with three, index 2 gives (2 + 1) % 3 = 0. A
        // current language missing from the list has index -1 and also leads to 0. The list must
        // not be empty.
        var next = all[(i + 1) % all.Length];
        try
        {
            Settings.Language = next;
        }
        catch (InvalidDataException e)
        {
            Log.Error("The language could not be loaded: " + e.Message);
            Controller.ShowMessage("SETTINGS_UI_LANGUAGE_FAILED");
        }
        catch (IOException e)
        {
            Log.Error(e.Message);
            Controller.ShowMessage("SETTINGS_UI_STORE_FAILED");
        }
        RefreshKeys();
    }

    /// <summary>
    /// Runs one settings change and turns an IOException into a log entry and a message, so a
    /// failed write does not break the input handler. Other exceptions pass through, and the
    /// control is not moved back.
    /// </summary>
    private void Store(Action change)
    {
        try { change(); }
        catch (IOException e)
        {
            Log.Error(e.Message);
            Controller.ShowMessage("SETTINGS_UI_STORE_FAILED");
        }
    }

    /// <summary>
    /// May be called while another action is waiting: the capture simply moves to the new one, and
    /// RefreshKeys gives the earlier button its key name back. Nothing is stored until Update sees
    /// a key.
    /// </summary>
    public void BeginCapture(ControlAction action)
    {
        Capturing = action;
        if (Back != null) Back.Enabled = false; // Escape cancels the capture, not the screen
        RefreshKeys();
    }

    /// <summary>
    /// Capturing is cleared before RefreshKeys, which would otherwise keep showing the prompt. Back
    /// stays disabled here; only Update turns it on.
    /// </summary>
    private void EndCapture()
    {
        Capturing = null;
        _backPending = true;
        RefreshKeys();
    }

    public override void Update(float dt)
    {
        // If a new capture began before this frame, the flag stays set and Back stays disabled
        // until that capture ends too.
        if (_backPending && Capturing == null)
        {
            // One frame later, so the Escape that ended a capture does not also close the screen.
            _backPending = false;
            if (Back != null) Back.Enabled = true;
            return;
        }
        if (Capturing is not { } action) return;
        // Tested before the key scan, so Escape cancels and leaves the old binding alone.
        if (Input.GetKeyDown(Key.Escape)) { EndCapture(); return; }
        // Key.Count is the exclusive upper bound. When two keys go down in the same frame the
        // lower enum value wins, and a reserved key is skipped with the capture still open.
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (!Input.GetKeyDown(key) || KeyBindings.IsReserved(key)) continue;
            Store(() => Settings.Rebind(action, key));
            // Reached even when storing failed, since Store handles the IOException; the button
            // then shows whatever Settings.Keys holds.
            EndCapture();
            return;
        }
    }

    private void RefreshKeys()
    {
        for (int i = 0; i < _keyButtons.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            var b = _keyButtons[i];
            if (Capturing == action) b.Label.Key = "SETTINGS_UI_KEYS_PRESS";
            else
            {
                var key = Settings.Keys[action];
                // Keys with a translated name get a string key; the others, for which NameKey
                // returns null, get KeyName as literal text.
                if (KeyBindings.NameKey(key) is { } nameKey) b.Label.Key = nameKey;
                else b.Label.Text = KeyBindings.KeyName(key);
            }
            b.Look = Capturing == action ? UIButtonLook.Primary : UIButtonLook.Secondary;
        }
    }
}
