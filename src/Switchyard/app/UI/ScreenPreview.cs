using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.App.UI;

/// <summary>
/// <c>--screen NAME</c>: opens one screen or popup over the live scene once loading is done, so it can be
/// looked at on its own (with <c>--screenshot</c>). The run's screens (the head-up display, the pause) start a
/// run first; "LoadingScreen" shows the loading picture held half way.
/// </summary>
public sealed class ScreenPreview : Component
{
    public const string LoadingScreenName = "LoadingScreen";
    /// <summary>Seconds of running before a run screen opens, so the yard behind it is moving.</summary>
    public const float RunLeadIn = 1.5f;

    public string screenName = "";
    private bool _done;

    public static void Install(string name) => new SceneObject("ScreenPreview").AddComponent<ScreenPreview>().screenName = name;

    protected override void OnStarted() => StartRoutine(Open());

    private System.Collections.IEnumerator Open()
    {
        while (!LoadScene.finished) yield return null;
        var screens = UIScreenController.Instance;
        if (screens == null) { Log.Error("--screen: the scene has no screen controller"); yield break; }
        yield return null;
        if (screenName == LoadingScreenName)
        {
            var loading = screens.UI.OverlayLayer.Add(new LoadingScreen(screens.UI.Tweens));
            loading.Bar.Value = LoadScene.Progress(0.7f);
            _done = true;
            yield break;
        }
        if (!screens.HasScreen(screenName))
        {
            Log.Error($"--screen: no screen named '{screenName}'. Screens: {string.Join(", ", screens.ScreenNames)}, {LoadingScreenName}");
            yield break;
        }
        bool runScreen = screenName is UIScreenController.IngameUI or UIScreenController.PauseUI;
        if (runScreen)
        {
            screens.StartNewRun();
            var game = Game.Instance;
            while (game != null && game.characterState != game.running) yield return null;
            yield return Wait.Seconds(RunLeadIn);
            if (screenName == UIScreenController.PauseUI) screens.PushScreen(UIScreenController.PauseUI);
        }
        else if (screens.IsPopup(screenName)) screens.QueuePopup(screenName);
        else screens.PushScreen(screenName);
        _done = true;
    }

    public bool Opened => _done;
}
