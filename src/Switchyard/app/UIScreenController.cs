using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// The screen stack. Until the menus exist it keeps the names it was asked to show, so the run
/// controller's calls land somewhere a test or a later screen can read.
/// </summary>
public sealed class UIScreenController : Component
{
    public static UIScreenController? Instance => InstanceCache<UIScreenController>.Get();

    public bool isGetBtnPressed;
    private readonly List<string> _popupQueue = new();
    public IReadOnlyList<string> PopupQueue => _popupQueue;
    public int GameOverCount { get; private set; }

    public void ShowMainMenu() { }

    public void QueuePopup(string name) => _popupQueue.Add(name);

    public void ClosePopup(string name) => _popupQueue.Remove(name);

    public void GameOverTriggered() => GameOverCount++;

    /// <summary>The desktop's adverts are our own cards, drawn locally: they need no network.</summary>
    public bool CheckNetwork() => true;
}
