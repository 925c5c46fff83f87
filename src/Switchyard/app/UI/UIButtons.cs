using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>What a screen-change button asks for; the number is the kind's stored value.</summary>
public enum ScreenChangeType
{
    PushScreen = 0, SwitchScreen = 1, BackToPrevious = 2, QueuePopup = 3, ClosePopup = 4,
    /// <summary>"PushPopup" for a change-screen button, "ExitGame" for a back button.</summary>
    PushPopupOrExit = 5,
    /// <summary>Back buttons only.</summary>
    CloseSaveMe = 6,
    CloseNotEnoughCurrency = 7,
}

/// <summary>A button that changes screens through the message hub.</summary>
public class UIButtonChangeScreen : UIButton
{
    public string ScreenNameToOpen;
    public ScreenChangeType screenChangeType;
    public bool useSend = true;
    /// <summary>The hub it sends to; the scene's hub when null.</summary>
    public MessageCenter? target;

    public UIButtonChangeScreen(string name, string? textKey, ScreenChangeType type, string screenNameToOpen = "", UIButtonLook look = UIButtonLook.Secondary)
        : base(name, textKey, look)
    {
        screenChangeType = type;
        ScreenNameToOpen = screenNameToOpen;
    }

    public static string MessageFor(ScreenChangeType type) => type switch
    {
        ScreenChangeType.PushScreen => "PushScreen",
        ScreenChangeType.SwitchScreen => "SwitchScreen",
        ScreenChangeType.BackToPrevious => "BackToPrevious",
        ScreenChangeType.QueuePopup => "QueuePopup",
        ScreenChangeType.ClosePopup => "ClosePopup",
        ScreenChangeType.PushPopupOrExit => "PushPopup",
        _ => "",
    };

    /// <summary>For screens that read the name themselves: set it and stop sending.</summary>
    public void SetScreenNameAndDoNotUseSendMessage(string name)
    {
        ScreenNameToOpen = name;
        useSend = false;
    }

    protected override void OnClick()
    {
        if (ScreenNameToOpen == "PauseUI") UIScreenController.Instance?.MarkRunButtonClicked();
        if (!useSend) return;
        if (ScreenNameToOpen.Length == 0 && screenChangeType is ScreenChangeType.PushScreen or ScreenChangeType.SwitchScreen or ScreenChangeType.QueuePopup)
            Log.Warning(Name + " tried to send an empty Change Screen message");
        (target ?? MessageCenter.Instance)?.Send(MessageFor(screenChangeType), this);
    }
}

/// <summary>A button that sends any message by name through the hub.</summary>
public class UIButtonMessageCenter : UIButton
{
    public string functionName;

    public UIButtonMessageCenter(string name, string? textKey, string functionName, UIButtonLook look = UIButtonLook.Secondary)
        : base(name, textKey, look) { this.functionName = functionName; }

    protected override void OnClick()
    {
        var hub = MessageCenter.Instance;
        if (hub == null) { Log.Warning("MessageCenter called but not instanced."); return; }
        hub.Send(functionName, this);
    }
}

/// <summary>A button of the run: "StartNewRun" starts a run (the controller's handler).</summary>
public sealed class UIButtonGame : UIButtonMessageCenter
{
    public const string StartNewRunMessage = "StartNewRun";

    public UIButtonGame(string name, string? textKey, UIButtonLook look = UIButtonLook.Primary)
        : base(name, textKey, StartNewRunMessage, look) { }
}

/// <summary>
/// A screen's back behaviour. Escape (or the gamepad's back button) presses it while its screen is on top; it
/// may also be drawn as a button. It does nothing while the celebration popup is on display.
/// </summary>
public sealed class BackBtn : UIButton
{
    public string ScreenNameToOpen;
    public ScreenChangeType screenChangeType;

    public BackBtn(string name, ScreenChangeType type, string screenNameToOpen = "", string? textKey = null, UIButtonLook look = UIButtonLook.Round)
        : base(name, textKey, look)
    {
        screenChangeType = type;
        ScreenNameToOpen = screenNameToOpen;
        Size = new System.Numerics.Vector2(UIStyle.ButtonHeight + 8, UIStyle.ButtonHeight + 8);
    }

    public static string MessageFor(ScreenChangeType type) => type switch
    {
        ScreenChangeType.PushPopupOrExit => "ExitGame",
        ScreenChangeType.CloseSaveMe => "CloseSaveMe",
        ScreenChangeType.CloseNotEnoughCurrency => "CloseNotEnoughCurrency",
        _ => UIButtonChangeScreen.MessageFor(type),
    };

    /// <summary>The back key: acts like a click, even when the button itself is not drawn.</summary>
    public void PressBackKey()
    {
        if (!Enabled) return;
        OnClick();
    }

    protected override void OnClick()
    {
        var screens = UIScreenController.Instance;
        if (screens != null && screens.GetCurrentPopupName() == "CelebrationPopup") return;
        MessageCenter.Instance?.Send(MessageFor(screenChangeType), this);
    }
}
