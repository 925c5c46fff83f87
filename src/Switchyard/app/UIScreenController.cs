using Switchyard.Engine;
using Switchyard.Progress;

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

    /// <summary>The run has ended: the profile counts it and the game-over screen opens (no celebration yet).</summary>
    public void GameOverTriggered()
    {
        GameOverCount++;
        var gameOver = GameOver;
        if (gameOver == null || gameOver.IsOpen) return;
        PlayerInfo.Instance.RunCompleted();
        gameOver.Open();
    }

    /// <summary>True while the game-over screen is up: the menu's start key belongs to it then.</summary>
    public bool IsGameOverShown
    {
        get
        {
            var gameOver = GameOver;
            return gameOver != null && gameOver.IsOpen;
        }
    }

    private GameOverScreen? _gameOver;
    private GameOverScreen? GameOver
    {
        get
        {
            if (_gameOver == null || _gameOver.IsDestroyed) _gameOver = Scene.FindObjectOfType<GameOverScreen>(includeInactive: true);
            return _gameOver;
        }
    }

    /// <summary>The desktop's adverts are our own cards, drawn locally: they need no network.</summary>
    public bool CheckNetwork() => true;
}
