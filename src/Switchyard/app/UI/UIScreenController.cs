using System.Numerics;
using System.Reflection;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.App.UI;

namespace Switchyard.App;

/// <summary>A game-over screen the controller sets up around the celebration popup.</summary>
public interface IGameOverScreen
{
    void SetupBeforeChest();
    void SetupAfterChest();
}

/// <summary>
/// The screen stack and the popup queue. Screens are built once, on first use, from the classes marked
/// <see cref="UIScreenAttribute"/> (or <see cref="RegisterScreen"/>), and kept. Buttons reach it through the
/// <see cref="MessageCenter"/> by message name. Each late frame it runs the UI: input, focus, updates,
/// transitions, and the draw list the host draws.
/// </summary>
public sealed class UIScreenController : Component
{
    public static UIScreenController? Instance => InstanceCache<UIScreenController>.Get();

    public const string FrontUI = "FrontUI", IngameUI = "IngameUI", GameoverUI = "GameoverUI", PauseUI = "PauseUI";
    public const string CelebrationPopup = "CelebrationPopup", BackgroundScreen = "NotebookPanel", HelmScreen = "HelmScreen";

    /// <summary>Shown once, ahead of use, so the font has them ready.</summary>
    public const string text = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private static Dictionary<string, (Func<UIBaseScreen> make, bool popup)>? _discovered;
    private readonly Dictionary<string, (Func<UIBaseScreen> make, bool popup)> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIBaseScreen> _cachedScreens = new(StringComparer.Ordinal);
    private readonly List<string> _screenStack = new();
    private readonly List<string> _popupQueue = new();
    private readonly List<string> _delayedPopups = new();
    private readonly HashSet<string> _screenNamesWithoutBackground = new(StringComparer.Ordinal) { FrontUI, IngameUI };
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<UIBaseScreen> _activeScratch = new();
    private bool _popupActive;
    private bool _isApplicationResuming;
    private bool _gameIsFocused = true;
    private UIBaseScreen? _background;
    private Game? _game;
    private MessageCenter? _hub;

    public bool doSaveAndDelayRemainingPopups;
    public bool ignoreLastPopupClosed;
    /// <summary>Show the main menu when the scene starts (after the loading screen is done).</summary>
    public bool LoadMenuOnStart = true;
    public bool isGetBtnPressed;

    public readonly UIRoot UI = new();
    public UIMessagePanel MessagePanel { get; private set; } = null!;
    public UICollectTexts CollectTexts { get; private set; } = null!;

    public event Action<string>? OnChangedScreen;
    public event Action? OnPopupShown;
    public event Action<string>? OnPopupClosed;
    public event Action? OnLastPopupClosed;
    public static event Action<string>? OnNavigateToScreen;
    public static event Action? OnApplicationResumed;

    public IReadOnlyList<string> ScreenStack => _screenStack;
    public IReadOnlyList<string> PopupQueue => _popupQueue;
    public IReadOnlyList<string> DelayedPopups => _delayedPopups;
    public int GameOverCount { get; private set; }
    public bool isShowingPopup => _popupActive;
    public bool GameIsFocused => _gameIsFocused;
    /// <summary>The run controller the menus drive (found at start; tests may hand one in).</summary>
    public Game? RunController { get => _game; set => _game = value; }

    /// <summary>The window size the UI lays out for (the host's; tests set their own).</summary>
    public Func<(int w, int h)> WindowSize = () => (Screen.Width, Screen.Height);

    protected override void OnCreated()
    {
        // The menus need their texts before start-up has set the language (scenes built without it).
        if (Strings.Language == null) Strings.Language = Strings.DefaultLanguage;
        // A screen registered before start-up (a test's stand-in) keeps its place.
        foreach (var (name, entry) in Discovered()) _factories.TryAdd(name, entry);
        MessagePanel = UI.OverlayLayer.Add(new UIMessagePanel());
        CollectTexts = UI.OverlayLayer.Add(new UICollectTexts());
        UI.Focus.OnBack += HandleBackKey;
        AppEvents.OnFocusChanged += OnApplicationFocus;
        UIRoot.Current = UI;
        OnChangedScreen += UM_PageChange;
    }

    protected override void OnStarted()
    {
        _game ??= Game.Instance;
        if (_game != null) _game.menusOnScreen = true;
        _hub = GetComponent<MessageCenter>() ?? MessageCenter.Instance;
        if (_hub != null) RegisterMessages(_hub);
        else Log.Error("UIScreenController: no MessageCenter, buttons will do nothing");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(UIRoot.Current, UI)) UIRoot.Current = null;
        OnChangedScreen -= UM_PageChange;
        AppEvents.OnFocusChanged -= OnApplicationFocus;
    }

    private static void UM_PageChange(string page) => KeelSdk.Instance.UM_onEvent("PageChange", page);

    // ---- the screens known ----

    private static Dictionary<string, (Func<UIBaseScreen>, bool)> Discovered()
    {
        if (_discovered != null) return _discovered;
        var found = new Dictionary<string, (Func<UIBaseScreen>, bool)>(StringComparer.Ordinal);
        foreach (var t in typeof(UIScreenController).Assembly.GetTypes())
        {
            var a = t.GetCustomAttribute<UIScreenAttribute>();
            if (a == null || t.IsAbstract || !typeof(UIBaseScreen).IsAssignableFrom(t)) continue;
            var ctor = t.GetConstructor(Type.EmptyTypes) ?? throw new InvalidOperationException($"Screen {t.Name} needs a constructor without arguments.");
            if (!found.TryAdd(a.Name, (() => (UIBaseScreen)ctor.Invoke(null), a.Popup)))
                throw new InvalidOperationException($"Two screens are named {a.Name}.");
        }
        return _discovered = found;
    }

    /// <summary>Adds or replaces a screen by name (tests, screens built in code).</summary>
    public void RegisterScreen(string name, Func<UIBaseScreen> make, bool popup = false) => _factories[name] = (make, popup);

    public IEnumerable<string> ScreenNames => _factories.Keys;
    public bool IsPopup(string name) => _factories.TryGetValue(name, out var f) && f.popup;

    /// <summary>A screen of this name can be shown (an entry for it may appear in the menus).</summary>
    public bool HasScreen(string name) => _factories.ContainsKey(name);

    public UIBaseScreen? GetScreenFromCache(string name) => _cachedScreens.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// The screens every session passes through: built while the loading screen covers the window, so the
    /// first run, death and game over build nothing (a first build costs milliseconds and kilobytes).
    /// </summary>
    public static readonly string[] BuiltAhead =
    {
        FrontUI, IngameUI, GameoverUI, PauseUI, BackgroundScreen, CelebrationPopup,
        SaveMePopup.PopupName, SaveMeButton.NotEnoughPopupName, GameOverScreen.RatingPopupName,
    };

    /// <summary>Builds a screen now, hidden, if it is known and not built yet (the loading steps).</summary>
    public void BuildAhead(string name)
    {
        if (_cachedScreens.ContainsKey(name) || !_factories.TryGetValue(name, out var f)) return;
        var screen = _LoadScreenToCache(name, f.popup);
        if (name == BackgroundScreen) _background = screen;
    }

    /// <summary>Every screen of <see cref="BuiltAhead"/> at once (hosts without a loading screen: the benchmark, tests).</summary>
    public void BuildAllAhead()
    {
        foreach (var name in BuiltAhead) BuildAhead(name);
    }

    private UIBaseScreen? _LoadScreenToCache(string name, bool isPopup)
    {
        if (_cachedScreens.TryGetValue(name, out var cached)) return cached;
        if (!_factories.TryGetValue(name, out var f))
        {
            if (_reportedMissing.Add(name)) Log.Info($"Screen {name} waits for its screen class; it is kept by name only");
            return null;
        }
        var screen = f.make();
        screen.ScreenName = name;
        screen.IsPopup = f.popup || isPopup;
        screen.Controller = this;
        screen.Root.Name = name;
        screen.Root.Visible = false;
        var layer = name == BackgroundScreen ? UI.BackgroundLayer : screen.IsPopup ? UI.PopupLayer : UI.ScreenLayer;
        layer.Add(screen.Root);
        _cachedScreens[name] = screen;
        screen.Init();
        screen.InitFooter();
        return screen;
    }

    // ---- the stack ----

    public string GetTopScreenName() => _screenStack.Count > 0 ? _screenStack[^1] : "";
    public string GetCurrentPopupName() => _popupQueue.Count > 0 ? _popupQueue[0] : "";
    public bool IsPopupAlreadyQueued(string name) => _popupQueue.Contains(name);
    public bool IsPopupQueueEmpty() => _popupQueue.Count == 0;

    public void PushScreen(string name) => PushScreen(null, name);

    public void PushScreen(UINode? sender, string? overrideName = null)
    {
        var name = !string.IsNullOrEmpty(overrideName) ? overrideName
            : sender is UIButtonChangeScreen c ? c.ScreenNameToOpen
            : sender is BackBtn b ? b.ScreenNameToOpen : "";
        if (string.IsNullOrEmpty(name)) { Log.Warning("PushScreen without a screen name"); return; }
        if (name == FrontUI && GetTopScreenName() == GameoverUI) { GoToMainMenuFromGame(sender); return; }
        if (name == PauseUI && (_game == null || _game.isDead)) return;
        if (name == IngameUI && GetTopScreenName() == PauseUI && GetScreenFromCache(PauseUI) is PauseScreen { IsWaiting: true }) return;
        _ActivateScreen(name);
    }

    public void SwitchScreen(UINode? sender)
    {
        var name = sender is UIButtonChangeScreen c ? c.ScreenNameToOpen : sender is BackBtn b ? b.ScreenNameToOpen : "";
        SwitchScreen(name);
    }

    public void SwitchScreen(string name)
    {
        if (_screenStack.Count > 0)
        {
            var top = _screenStack[^1];
            _screenStack.RemoveAt(_screenStack.Count - 1);
            HideScreen(top);
        }
        _ActivateScreen(name);
    }

    public void BackToPrevious()
    {
        if (_screenStack.Count < 2)
        {
            Log.Warning("Tried to remove the only screen in the stack. You dun goofed.");
            return;
        }
        var top = _screenStack[^1];
        _screenStack.RemoveAt(_screenStack.Count - 1);
        HideScreen(top);
        var now = _screenStack[^1];
        if (GetScreenFromCache(now) is { } s) { RevealRoot(s); s.Show(); }
        SetBackground(now);
        UpdateScopes();
        FrameWork.Mark(FrameWorkKind.ScreenChange);
        OnChangedScreen?.Invoke(now);
    }

    private void _ActivateScreen(string name)
    {
        int at = _screenStack.IndexOf(name);
        if (at >= 0 && _cachedScreens.ContainsKey(name))
        {
            for (int i = _screenStack.Count - 1; i > at; i--)
            {
                var above = _screenStack[i];
                _screenStack.RemoveAt(i);
                HideScreen(above);
            }
            _ShowScreen(name);
            return;
        }
        var screen = _LoadScreenToCache(name, false);
        if (screen == null) { Log.Error($"No screen named {name}: it stays where it is"); return; }
        if (_screenStack.Count > 0) HideScreen(_screenStack[^1]);
        _screenStack.Add(name);
        _ShowScreen(name);
    }

    private void _ShowScreen(string name)
    {
        SetBackground(name);
        var screen = GetScreenFromCache(name);
        if (screen != null)
        {
            RevealRoot(screen);
            screen.Show();
            screen.PlayShowTransition(UI.Tweens);
        }
        UpdateScopes();
        FrameWork.Mark(FrameWorkKind.ScreenChange);
        OnChangedScreen?.Invoke(name);
        OnNavigateToScreen?.Invoke(name);
        if (name == GameoverUI && screen is IGameOverScreen over)
        {
            if (RewardManager.rewardsToUnlockCount > 0)
            {
                over.SetupBeforeChest();
                QueuePopup(CelebrationPopup);
            }
            else over.SetupAfterChest();
        }
    }

    private void RevealRoot(UIBaseScreen s)
    {
        s.Root.Visible = true;
        s.isActive = true;
        s.Root.BringToFront();
        var f = s.DefaultFocus;
        if (f != null) UI.Focus.Set(f, showRing: UI.Focus.ShowRing);
    }

    private void HideScreen(string name)
    {
        var s = GetScreenFromCache(name);
        if (s == null) return;
        UI.Tweens.Finish(s.Root);
        s.Root.Visible = false;
        s.isActive = false;
        UI.Forget(s.Root);
        s.Hide();
    }

    private void SetBackground(string name)
    {
        bool show = !_screenNamesWithoutBackground.Contains(name);
        if (show && _background == null) _background = _LoadScreenToCache(BackgroundScreen, false);
        if (_background == null || _background.isActive == show) return;
        if (show) { RevealRoot(_background); _background.Show(); }
        else { _background.Root.Visible = false; _background.isActive = false; _background.Hide(); }
    }

    /// <summary>Focus and pointer stay in the popup on display, else in the top screen.</summary>
    private void UpdateScopes()
    {
        UIBaseScreen? head = _popupQueue.Count > 0 ? GetScreenFromCache(_popupQueue[0]) : null;
        if (head != null && head.isActive)
        {
            UI.ModalScope = head.Modal ? head.Root : null;
            UI.Focus.Scope = head.Root;
            return;
        }
        UI.ModalScope = null;
        var top = GetScreenFromCache(GetTopScreenName());
        UI.Focus.Scope = top?.Root;
    }

    // ---- popups ----

    public void QueuePopup(string name) => _QueuePopup(name);
    public void QueuePopup(UINode? sender) => _QueuePopup(NameOf(sender));
    public void PushPopup(string name) => _PushPopup(name);
    public void PushPopup(UINode? sender) => _PushPopup(NameOf(sender));

    private static string NameOf(UINode? sender) => sender is UIButtonChangeScreen c ? c.ScreenNameToOpen : sender is BackBtn b ? b.ScreenNameToOpen : "";

    private void _QueuePopup(string name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("QueuePopup without a popup name"); return; }
        MessagePanel.Clear();
        _popupQueue.Add(name);
        if (!_popupActive) _ActivateNextPopup("");
    }

    private void _PushPopup(string name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("PushPopup without a popup name"); return; }
        var old = GetCurrentPopupName();
        _popupQueue.Insert(0, name);
        _ActivateNextPopup(old);
    }

    public void QueuePopupRightAfterCurrentActivePopup(string name)
    {
        if (_popupQueue.Count == 0) { _QueuePopup(name); return; }
        _popupQueue.Insert(1, name);
    }

    public void QueueChest()
    {
        if (GetCurrentPopupName() == CelebrationPopup) return;
        _PushPopup(CelebrationPopup);
    }

    private void _ActivateNextPopup(string oldPopupName)
    {
        OnPopupShown?.Invoke();
        if (_popupQueue.Count == 0) { UpdateScopes(); return; }
        var head = _popupQueue[0];
        _activeScratch.Clear();
        foreach (var s in _cachedScreens.Values) if (s.IsPopup && s.isActive && s.ScreenName != head) _activeScratch.Add(s);
        foreach (var s in _activeScratch)
        {
            if (s.ScreenName == oldPopupName) s.LooseFocus();
            else s.GainFocus();
        }
        var popup = _LoadScreenToCache(head, true);
        var top = GetTopScreenName();
        if (head == CelebrationPopup)
        {
            if (top == GameoverUI) RewardManager.canShowMultipleQueuedCelebrations = true;
            else if (GetScreenFromCache(top) is { } topScreen) { topScreen.Root.Visible = false; topScreen.isActive = false; topScreen.Hide(); }
        }
        if (_popupQueue.Count == 1) GetScreenFromCache(top)?.LooseFocus();
        if (popup != null && !popup.isActive)
        {
            if (oldPopupName.Length > 0) popup.parentScreen = oldPopupName;
            RevealRoot(popup);
            popup.Show();
            UI.Tweens.PopIn(popup.Root);
        }
        else if (popup != null) popup.Root.BringToFront();
        _popupActive = true;
        UpdateScopes();
        FrameWork.Mark(FrameWorkKind.ScreenChange);
        OnChangedScreen?.Invoke(head);
    }

    /// <summary>Closes the popup on display (the sender's popup, from a close button).</summary>
    public void ClosePopup(UINode? sender) => _RemovePopup(null);

    /// <summary>Closes the named popup (or the one on display when null).</summary>
    public void ClosePopup(string? name) => _RemovePopup(name);

    private void _RemovePopup(string? name)
    {
        if (_popupQueue.Count == 0) return;
        int index = name == null ? 0 : _popupQueue.IndexOf(name);
        if (index < 0) return;
        var closed = _popupQueue[index];
        _popupQueue.RemoveAt(index);
        if (GetScreenFromCache(closed) is { } s)
        {
            HideScreen(closed);
            s.parentScreen = "";
        }
        if (_popupQueue.Count == 0 && GetScreenFromCache(HelmScreen) is IHelmAnimationReset helm) helm.resetHelmAnimation = true;
        var top = GetTopScreenName();
        if (_popupQueue.Count == 0) GetScreenFromCache(top)?.GainFocus();
        OnPopupClosed?.Invoke(closed);
        _popupActive = false;
        if (_popupQueue.Count == 0) OnChangedScreen?.Invoke(top);
        if (doSaveAndDelayRemainingPopups) SaveAndDelayPopups();
        _ActivateNextPopup(closed);
        if (closed == CelebrationPopup)
        {
            var topScreen = GetScreenFromCache(top);
            if (top != GameoverUI) { if (topScreen != null) { RevealRoot(topScreen); topScreen.Show(); } }
            else if (topScreen is IGameOverScreen over) over.SetupAfterChest();
        }
        if (_popupQueue.Count == 0)
        {
            _popupActive = false;
            UpdateScopes();
            if (ignoreLastPopupClosed) ignoreLastPopupClosed = false;
            else OnLastPopupClosed?.Invoke();
        }
    }

    /// <summary>Closes popups from the head until the named one is on display (all of them when it is not queued).</summary>
    public void CloseActivePopups(string popupToStopAt)
    {
        while (_popupQueue.Count > 0 && _popupQueue[0] != popupToStopAt) _RemovePopup(null);
    }

    public void SaveAndDelayPopups()
    {
        doSaveAndDelayRemainingPopups = false;
        _delayedPopups.AddRange(_popupQueue);
        _popupQueue.Clear();
    }

    public void RequeueDelayedPopups()
    {
        var names = _delayedPopups.ToArray();
        _delayedPopups.Clear();
        foreach (var n in names) _QueuePopup(n);
    }

    // ---- the run ----

    public void ShowMainMenu()
    {
        if (!LoadMenuOnStart) return;
        StartRoutine(MainMenuRoutine());
    }

    private System.Collections.IEnumerator MainMenuRoutine()
    {
        while (!LoadScene.finished) yield return null;
        _ActivateScreen(FrontUI);
    }

    public void GameOverTriggered()
    {
        GameOverCount++;
        if (GetTopScreenName() == GameoverUI) return;
        PlayerInfo.Instance.RunCompleted();
        if (!HasScreen(GameoverUI))
        {
            // Until the game-over screen exists, a finished run goes back to the main menu.
            if (_reportedMissing.Add(GameoverUI)) Log.Info("GameoverUI waits for its screen; a run ends in the main menu");
            _ActivateScreen(FrontUI);
            return;
        }
        _ActivateScreen(GameoverUI);
    }

    public void GoToMainMenuFromGame(UINode? sender = null)
    {
        var game = _game;
        if (game != null)
        {
            if (game.isPaused) game.TriggerPause(false);
            if (game.IsInGame.Value || !game.IsInTopMenu.Value) game.StartTopMenu();
        }
        _ActivateScreen(FrontUI);
    }

    /// <summary>The menus' play button: a fresh save-me price, the run, the head-up display.</summary>
    public void StartNewRun(UINode? sender = null)
    {
        var game = _game;
        if (game == null) { PushScreen(GameoverUI); return; }
        SaveMeManager.ResetSaveMeForNewRun();
        game.StartNewRun(false);
        _ActivateScreen(IngameUI);
    }

    internal void MarkRunButtonClicked()
    {
        if (_game != null) _game.wasButtonClicked = true;
    }

    public void ExitGame(UINode? sender = null) => QueuePopup(QuitPopup.Name);

    // ---- effects ----

    /// <summary>A collect text at a point in window pixels (origin top-left).</summary>
    public void SpawnCollectText(Vector2 windowPosition, string value) => CollectTexts.Spawn(windowPosition / UI.ScaleFactor, value);

    /// <summary>A short message in the slide-in panel.</summary>
    public void ShowMessage(string textKeyOrText, float seconds = UIMessagePanel.DefaultSeconds)
        => MessagePanel.Show(Strings.Exists(textKeyOrText) ? Strings.Get(textKeyOrText) : textKeyOrText, seconds);

    /// <summary>Any internet reachable; without a network check on the desktop the answer comes from the host.</summary>
    public Func<bool> NetworkReachable = () => true;
    public bool CheckNetwork() => NetworkReachable();

    /// <summary>Turns a screen's back behaviour (Escape) on or off.</summary>
    public void EnableBackButton(string screenName, bool enabled)
    {
        var back = GetScreenFromCache(screenName)?.Back;
        if (back != null) back.Enabled = enabled;
    }

    /// <summary>Gives a screen without one the plain back behaviour: Escape goes back to the previous screen.</summary>
    public void AddBackButtonBehavior(string screenName)
    {
        var s = GetScreenFromCache(screenName);
        if (s == null || s.Back != null) return;
        s.SetBack(s.Root.Add(new BackBtn("Back", s.IsPopup ? ScreenChangeType.ClosePopup : ScreenChangeType.BackToPrevious) { Visible = false }));
    }

    public void AnimateAlpha(UINode node, float from, float to, float seconds) => UI.Tweens.Fade(node, from, to, seconds);

    public void MoveTransform(UINode node, Vector2 from, Vector2 to, float seconds)
    {
        UI.Tweens.Start(node, UITweenChannel.TranslateX, from.X, to.X, seconds);
        UI.Tweens.Start(node, UITweenChannel.TranslateY, from.Y, to.Y, seconds);
    }

    // ---- messages and keys ----

    private void RegisterMessages(MessageCenter hub)
    {
        hub.Register("PushScreen", s => PushScreen(s));
        hub.Register("SwitchScreen", SwitchScreen);
        hub.Register("BackToPrevious", _ => BackToPrevious());
        hub.Register("QueuePopup", QueuePopup);
        hub.Register("ClosePopup", ClosePopup);
        hub.Register("PushPopup", PushPopup);
        hub.Register("ExitGame", ExitGame);
        hub.Register("GoToMainMenuFromGame", GoToMainMenuFromGame);
        hub.Register(UIButtonGame.StartNewRunMessage, StartNewRun);
        hub.Register("CloseSaveMe", _ => ClosePopup("SaveMePopup"));
        hub.Register("CloseNotEnoughCurrency", _ =>
        {
            ClosePopup((string?)null);
            if (_game != null && _game.IsInGame.Value && _game.isDead) Revive.Instance?.SendSkipRevive();
        });
    }

    private void HandleBackKey()
    {
        if (GetCurrentPopupName() == CelebrationPopup) return;
        UIBaseScreen? target = _popupQueue.Count > 0 ? GetScreenFromCache(_popupQueue[0]) : GetScreenFromCache(GetTopScreenName());
        if (_popupQueue.Count > 0 && target == null) return; // a popup without its screen keeps its own keys
        target?.Back?.PressBackKey();
    }

    // ---- the frame ----

    /// <summary>
    /// The window lost or regained the focus. Leaving during a run opens the pause screen (once: on the way
    /// back it is already on top) and the profile is saved; coming back is handled on the next late frame.
    /// </summary>
    public void OnApplicationFocus(bool focused)
    {
        // A scene left behind (tests build many) lets go of the process-wide event.
        if (Scene != Scene.Current) { AppEvents.OnFocusChanged -= OnApplicationFocus; return; }
        if (focused == _gameIsFocused) return;
        _gameIsFocused = focused;
        if (!focused)
        {
            PlayerInfo.SaveIfLoaded();
            if (GetTopScreenName() == IngameUI && _game != null && _game.IsInGame.Value && !_game.isDead) PushScreen(PauseUI);
        }
        else _isApplicationResuming = true;
    }

    protected override void OnLateFrame()
    {
        if (_isApplicationResuming)
        {
            _isApplicationResuming = false;
            if (GetTopScreenName() == IngameUI && _game != null && !_game.isDead) PushScreen(PauseUI);
            OnApplicationResumed?.Invoke();
        }
        var (w, h) = WindowSize();
        float dt = Clock.RealDeltaTime;
        UI.BeginFrame(dt, w, h, UIPointerState.FromInput(h));
        for (int i = 0; i < _screenStack.Count; i++)
            if (GetScreenFromCache(_screenStack[i]) is { isActive: true } s) s.Update(Clock.RealDeltaTime);
        for (int i = 0; i < _popupQueue.Count; i++)
            if (GetScreenFromCache(_popupQueue[i]) is { isActive: true } p) p.Update(Clock.RealDeltaTime);
        if (_background is { isActive: true } bg) bg.Update(Clock.RealDeltaTime);
        UI.EndFrame(dt, w, h);
    }
}

/// <summary>The hoverboard screen replays its board animation when the last popup above it closes.</summary>
public interface IHelmAnimationReset
{
    bool resetHelmAnimation { get; set; }
}
