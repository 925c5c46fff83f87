using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Run;

// Gestures: the first touch becomes swipes and double taps for the current state. The keyboard
// feeds the same state calls, so on the desktop both go through one door.
public sealed partial class Game
{
    public Swipe? currentSwipe { get; private set; }
    public int touchCount { get; private set; }
    public float doubleTapDelay { get; private set; } = 0.5f;
    public Vector2 delta { get; private set; }
    public float lastTapTime { get; private set; } = float.MinValue;
    /// <summary>A button took this touch (the screens say so): it is not a tap on the run.</summary>
    public bool wasButtonClicked { get; set; }

    // One stroke is tracked at a time, so one record serves them all.
    private readonly Swipe _swipeStore = new();

    private const float DoubleTapWindow = 0.25f;
    private const float DragCancelsTapSqr = 0.1f;
    private const float SwipePlaneDepth = 2f;

    /// <summary>One step of the recogniser; every state's routine calls it once per frame.</summary>
    public void HandleControls()
    {
        if (doubleTapDelay > 0f) doubleTapDelay -= Clock.DeltaTime;
        else { touchCount = 0; doubleTapDelay = 0f; }

        if (_paused) return;

        if (replaying)
        {
            ReplayPoint(Replays.RunInputPhase.Controls);
            return;
        }
        _inControls = true;
        try { HandleLiveGestures(); }
        finally { _inControls = false; }
    }

    private void HandleLiveGestures()
    {
        HandleKeyboardGestures();

        if (!DesktopPointer.TryGetFirstTouch(out var touch)) return;

        var pos = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        if (touch.Phase == TouchPhase.Began)
        {
            _swipeStore.start = pos;
            _swipeStore.end = pos;
            _swipeStore.startTime = Clock.Time;
            _swipeStore.endTime = Clock.Time;
            currentSwipe = _swipeStore;
            if (touchCount == 0)
            {
                touchCount = 1;
                doubleTapDelay = DoubleTapWindow;
            }
            else
            {
                touchCount++;
                if (touchCount >= 2)
                {
                    DoubleTap();
                    touchCount = 0;
                }
            }
        }

        if (touch.Phase == TouchPhase.Moved)
        {
            delta += touch.DeltaPosition;
            if (delta.LengthSquared() > DragCancelsTapSqr) touchCount = 0;
        }

        bool moving = touch.Phase == TouchPhase.Moved || touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Cancelled;
        if (moving && currentSwipe != null)
        {
            if (touch.Phase == TouchPhase.Ended) delta = Vector2.Zero;
            currentSwipe.endTime = Clock.Time;
            currentSwipe.end = pos;
            var dir = AnalyzeSwipe(currentSwipe);
            if (dir != SwipeDir.None)
            {
                Swipe(dir);
                currentSwipe = null;
            }
        }

        if (touch.Phase == TouchPhase.Ended && currentSwipe != null)
        {
            currentSwipe.endTime = Clock.Time;
            currentSwipe.end = pos;
            if (AnalyzeSwipe(currentSwipe) == SwipeDir.None && characterState != null) HandleTap();
        }
    }

    /// <summary>
    /// Classifies a stroke: too short on the plane just in front of the camera is none; otherwise the
    /// dominant screen direction, ties going to the earlier of up, down, left, right.
    /// </summary>
    public SwipeDir AnalyzeSwipe(Swipe s)
    {
        var cam = MainCamera;
        if (cam != null)
        {
            var a = cam.ScreenToWorldPoint(new Vector2(s.start.X, s.start.Y), SwipePlaneDepth);
            var b = cam.ScreenToWorldPoint(new Vector2(s.end.X, s.end.Y), SwipePlaneDepth);
            if (Vector3.Distance(a, b) < Tuning.swipe.distanceMin) return SwipeDir.None;
        }
        var v = s.end - s.start;
        float up = v.Y, down = -v.Y, left = -v.X, right = v.X;
        var result = SwipeDir.None;
        float best = 0f;
        if (up > best) { result = SwipeDir.Up; best = up; }
        if (down > best) { result = SwipeDir.Down; best = down; }
        if (left > best) { result = SwipeDir.Left; best = left; }
        if (right > best) { result = SwipeDir.Right; }
        return result;
    }

    public bool HandleTap()
    {
        wasButtonClicked = false;
        lastTapTime = Clock.Time;
        return false;
    }

    public void ResetHandleControls()
    {
        touchCount = 0;
        doubleTapDelay = 0f;
    }

    // ---- desktop keyboard ----

    private static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private void HandleKeyboardGestures()
    {
        var state = characterState;
        if (state == null) return;
        var keys = App.Settings.Keys;
        if (keys.Pressed(ControlAction.Jump)) Swipe(SwipeDir.Up);
        // Shift+S is the super-shoes cheat in dev builds, not a roll.
        if (keys.Pressed(ControlAction.Roll) && !(devControls && Shift && Input.GetKeyDown(Key.S))) Swipe(SwipeDir.Down);
        if (keys.Pressed(ControlAction.Left)) Swipe(SwipeDir.Left);
        if (keys.Pressed(ControlAction.Right)) Swipe(SwipeDir.Right);
        if (keys.Pressed(ControlAction.Hoverboard) || Input.GetKeyDown(Key.F12)) DoubleTap();
    }

    // ---- the hoverboard button of the in-run display ----

    /// <summary>Whether the display's board button can start a board now: in a run, an item owned, none riding.</summary>
    public bool CanStartHoverboard
    {
        get
        {
            var helmet = attachment?.Helmet;
            return IsInGame.Value && !isDead && characterState == running && helmet != null && helmet.isAllowed
                && !helmet.IsRunning(attachment!) && PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet) >= 1;
        }
    }

    /// <summary>The display's board button: the same as a double tap.</summary>
    public void PressHoverboardButton()
    {
        if (!_paused && !replaying) DoubleTap();
    }

    /// <summary>Escape pauses only a live run; in the menu and after death it is the exit key.</summary>
    private bool CanPauseFromKeyboard => IsInGame.Value && !isDead;

    private bool InMenuPhase => IsInTopMenu.Value && !IsInGame.Value && characterState == null;

    /// <summary>Set by the screen controller: its menus start runs and pause them, so the bare keys stay out of it.</summary>
    public bool menusOnScreen { get; set; }

    private void HandleDesktopMenuAndPause()
    {
        if (menusOnScreen) return;
        if (InMenuPhase)
        {
            bool click = Input.GetMouseButtonDown(0)
                || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
            if (Input.GetKeyDown(Key.Enter) || click)
            {
                // What the menu's play button does: a fresh save-me price, then the run.
                SaveMeManager.ResetSaveMeForNewRun();
                StartNewRun(false);
            }
            return;
        }
        if (Input.GetKeyDown(Key.Escape) && CanPauseFromKeyboard) TriggerPause(!_paused);
    }

    /// <summary>
    /// Developer keys. They write to the wallet, so the desktop host turns them on only when asked to
    /// (--dev). The arrows and the double-tap key are handled with the normal controls.
    /// </summary>
    public void HandleDebugControls()
    {
        // The wallet keys work in the menus too (the shop is there); the rest only inside a live run, as a
        // head start from the menu would skip the intro.
        var profile = PlayerInfo.Instance;
        if (Input.GetKeyDown(Key.Q)) profile.amountOfKeys += 100;
        if (Input.GetKeyDown(Key.E)) profile.amountOfCoins += 10000;
        if (!IsInGame.Value || characterState == null) return;
        if (Input.GetKeyUp(Key.N)) Megaheadstart();
        // Shift+S, or U where a held Shift cannot be sent (scripted keys press one key at a time).
        if ((Input.GetKeyDown(Key.U) || (Input.GetKeyDown(Key.S) && Shift)) && attachment.SuperShoes != null)
        {
            stats.superShoesPickups += 1;
            attachment.Add(attachment.SuperShoes);
        }
        if (Input.GetKeyDown(Key.M) && attachment.CoinMagnet != null)
        {
            stats.coinMagnetsPickups += 1;
            attachment.Add(attachment.CoinMagnet);
        }
        if (Input.GetKeyDown(Key.J) && !IsInFlypackMode) PickupFlypack();
        if (Input.GetKeyDown(Key.P) && !IsInFlypackMode && !IsInSpringJumpMode) PickupPogostick(true);
        if (Input.GetKeyDown(Key.X)) attachment.StopAll();
        if (Input.GetKeyDown(Key.C))
        {
            // A mystery box as if picked up: it opens at game over.
            stats.chestPickups += 1;
            RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest);
        }
        // L collects the daily word's next letter, as a pickup would.
        if (Input.GetKeyDown(Key.L))
        {
            var letters = DailyLetterPickupManager.Instance;
            if (letters.letter != '\0') letters.Collected(letters.letter, null);
        }
    }
}
