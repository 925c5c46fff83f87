namespace Switchyard.App.UI;

/// <summary>Marks a screen or popup class with the name the screen controller knows it by; it is built on first use.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class UIScreenAttribute : Attribute
{
    public UIScreenAttribute(string name, bool popup = false) { Name = name; Popup = popup; }
    public string Name { get; }
    public bool Popup { get; }
}

/// <summary>
/// The base of every screen and popup. Build the screen's nodes under <see cref="Root"/> in <see cref="Init"/>
/// (once, when it is first shown); the controller shows and hides <see cref="Root"/> around
/// <see cref="Show"/> and <see cref="Hide"/> and calls <see cref="Update"/> each frame while it is active.
/// <see cref="Back"/> is what Escape (or the gamepad's back button) presses while the screen is on top.
/// </summary>
public abstract class UIBaseScreen
{
    public UINode Root { get; }
    public string ScreenName { get; internal set; } = "";
    public bool IsPopup { get; internal set; }
    public bool isActive { get; internal set; }
    /// <summary>For a popup: the popup it was opened from; empty for full screens.</summary>
    public string parentScreen = "";
    public UIScreenController Controller { get; internal set; } = null!;
    /// <summary>The back behaviour (a button that may be hidden); null: Escape does nothing on this screen.</summary>
    public BackBtn? Back { get; protected set; }
    internal void SetBack(BackBtn back) => Back = back;
    /// <summary>Popups only: dim the screen behind and keep the pointer and focus inside.</summary>
    public virtual bool Modal => IsPopup;
    /// <summary>What takes the focus when the screen shows (null: nothing until a key is pressed).</summary>
    public virtual UINode? DefaultFocus => null;

    protected UIBaseScreen() { Root = new UINode(GetType().Name); Root.Fill(); }

    /// <summary>The screen becomes the top again after a popup above it closed.</summary>
    public virtual void GainFocus() { }
    /// <summary>The screen leaves the stack or is covered by a new full screen.</summary>
    public virtual void Hide() { }
    /// <summary>One-time set-up after it is built: make the nodes here.</summary>
    public virtual void Init() { }
    public virtual void InitFooter() { }
    /// <summary>A popup is shown above the screen.</summary>
    public virtual void LooseFocus() { }
    /// <summary>The screen becomes visible.</summary>
    public virtual void Show() { }
    /// <summary>Every frame while active; dt is real time (it runs while the game is paused).</summary>
    public virtual void Update(float dt) { }
    /// <summary>The transition when the screen appears; the default fades and slides full screens and pops popups.</summary>
    public virtual void PlayShowTransition(UITweens tweens)
    {
        if (IsPopup) return;
        tweens.Fade(Root, 0f, 1f, UIStyle.ScreenTransition);
    }
}
