namespace Switchyard.App.UI;

/// <summary>Tells the player a screen needs the internet; OK (or Escape) closes it.</summary>
[UIScreen(Name, popup: true)]
public sealed class NoNetworkPopup : UIPopupScreen
{
    public const string Name = "NoNetworkPopup";

    public override void Init()
    {
        Build("NO_NETWORK_POPUP_TITLE", "NO_NETWORK_POPUP_TEXT", UIIconKind.NoSignal);
        AddButton(new UIButtonChangeScreen("Ok", "NO_NETWORK_POPUP_OK", ScreenChangeType.ClosePopup, look: UIButtonLook.Primary));
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }
}

/// <summary>The exit flow: asks before the game closes. Escape keeps playing.</summary>
[UIScreen(Name, popup: true)]
public sealed class QuitPopup : UIPopupScreen
{
    public const string Name = "QuitPopup";

    public override void Init()
    {
        Build("QUIT_POPUP_TITLE", "QUIT_POPUP_TEXT", UIIconKind.Power);
        var stay = AddButton(new UIButtonChangeScreen("Stay", "QUIT_POPUP_STAY", ScreenChangeType.ClosePopup, look: UIButtonLook.Secondary));
        var quit = AddButton(new UIButton("Quit", "QUIT_POPUP_QUIT", UIButtonLook.Danger));
        quit.Clicked += _ => AppEvents.RequestQuit();
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }
}
