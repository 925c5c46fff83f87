/*
 * Drives a UIScreenController through engine frames and records what its screens are told, so that
 * a test can compare the exact order of calls. ControllerFixture registers factories that hand one
 * Log list to the RecordingScreens they create, so entries from different screens land in a single
 * sequence. A test acts through Press, Click or Tick and then reads the new entries with Take. The
 * frame loop, screen size and input it touches are static, so two fixtures cannot be used side by
 * side, and Dispose must be called explicitly to detach from the engine's log.
 */
using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.Tests.UI;

/// <summary>A screen that writes what happens to it into a shared log ("Show:A", "Hide:A", ...).</summary>
internal sealed class RecordingScreen : UIBaseScreen, IGameOverScreen
{
    private readonly List<string> _log;
    public UIButton? Button;
    public RecordingScreen(List<string> log) { _log = log; }

    public override void Init()
    {
        _log.Add("Init:" + ScreenName);
        Button = Root.Add(new UIButton(ScreenName + "Button", null));
        Button.Place(0.5f, 0.5f, 0, 0, 200, 60);
        // The back action is picked here from IsPopup, so that flag has to be set before Init
        // runs.
        Back = Root.Add(new BackBtn("Back", IsPopup ? ScreenChangeType.ClosePopup : ScreenChangeType.BackToPrevious) { Visible = false });
    }
    public override UINode? DefaultFocus => Button;
    public override void Show() => _log.Add("Show:" + ScreenName);
    public override void Hide() => _log.Add("Hide:" + ScreenName);
    public override void GainFocus() => _log.Add("GainFocus:" + ScreenName);
    public override void LooseFocus() => _log.Add("LooseFocus:" + ScreenName);
    public void SetupBeforeChest() => _log.Add("BeforeChest:" + ScreenName);
    public void SetupAfterChest() => _log.Add("AfterChest:" + ScreenName);
}

/// <summary>A bare scene with the message hub and the screen controller, screens A, B, C and popups P1, P2 that record.</summary>
internal sealed class ControllerFixture
{
    public readonly List<string> Log = new();
    public readonly List<string> Warnings = new();
    public UIScreenController Screens { get; }
    public MessageCenter Hub { get; }

    public ControllerFixture(params string[] popups)
    {
        FrameLoop.ResetAll();
        // The bridge lives for the process: a start-up elsewhere must not leave it bound (an advert card up, analytics written).
        Switchyard.App.KeelSdk.Reset();
        Switchyard.Engine.Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        LoadScene.SkipLoading();
        var o = new SceneObject("Services");
        Hub = o.AddComponent<MessageCenter>();
        Screens = o.AddComponent<UIScreenController>();
        foreach (var n in new[] { "A", "B", "C", UIScreenController.GameoverUI, UIScreenController.FrontUI, "NotebookPanel" })
            Screens.RegisterScreen(n, () => new RecordingScreen(Log));
        foreach (var n in new[] { "P1", "P2", "P3", UIScreenController.CelebrationPopup })
            Screens.RegisterScreen(n, () => new RecordingScreen(Log), popup: true);
        // Subscribed before the scene starts, so warnings raised by the start and the first frame
        // are collected too.
        Switchyard.Engine.Log.OnMessage += OnLog;
        Scene.Current.Start();
        Tick();
    }

    private void OnLog(LogLevel level, string message) { if (level >= LogLevel.Warning) Warnings.Add(message); }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(1f / 60f);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that code watching for either
    /// change gets a frame to see it.
    /// </summary>
    public void Press(Key key)
    {
        Input.PressKey(key);
        Tick();
        Input.ReleaseKey(key);
        Tick();
    }

    public void Click(Vector2 windowPoint)
    {
        // Window points count y from the top and the mouse position from the bottom: at height
        // 720, y 100 becomes 620.
        Input.MousePosition = new Vector2(windowPoint.X, Screen.Height - windowPoint.Y);
        Input.PressMouse();
        Tick();
        Input.ReleaseMouse();
        Tick();
    }

    public RecordingScreen Get(string name) => (RecordingScreen)Screens.GetScreenFromCache(name)!;

    /// <summary>The log since the last call, and clears it.</summary>
    public string[] Take()
    {
        var a = Log.ToArray();
        // Cleared in place, not replaced, because the screens hold this same list.
        Log.Clear();
        return a;
    }

    public void Dispose() => Switchyard.Engine.Log.OnMessage -= OnLog;
}
