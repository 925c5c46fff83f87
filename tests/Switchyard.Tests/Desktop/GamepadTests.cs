/*
 * Feeds a scripted gamepad through GamepadMapper into a running game and checks which swipes and
 * double taps the run receives. Frame does one round: it sets the pad's state, lets the mapper
 * turn it into key input, then ticks the game, which passes the result to a RecordingState. Start
 * must come first, since it creates the run and installs that recorder. Key bindings are shared
 * settings, so they are forgotten before and after each test.
 */
using Raylib_cs;
using Switchyard.App;
using Switchyard.Desktop;
using Switchyard.Engine;
using Switchyard.Tests.App;
using Switchyard.Run;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.Desktop;

/// <summary>The gamepad reaches the run as swipes and double taps, through the same keys the menus use.</summary>
public sealed class GamepadTests : IDisposable
{
    /// <summary>
    /// Down and Up hold the buttons that changed in the current frame, not those being held. Frame
    /// clears both each time, so a press is reported for a single frame.
    /// </summary>
    private sealed class FakePad : IGamepad
    {
        public bool Available { get; set; } = true;
        public readonly HashSet<GamepadButton> Down = new(), Up = new();
        public float X, Y;
        public bool Pressed(GamepadButton button) => Down.Contains(button);
        public bool Released(GamepadButton button) => Up.Contains(button);
        /// <summary>
        /// Axes other than the left stick's two read as centred.
        /// </summary>
        public float Axis(GamepadAxis axis) => axis == GamepadAxis.LeftX ? X : axis == GamepadAxis.LeftY ? Y : 0f;
    }

    private readonly FakePad _pad = new();
    private readonly GamepadMapper _mapper = new();
    private RunFixture _f = null!;
    private RecordingState _state = null!;

    /// <summary>
    /// Runs before each test, as xUnit creates a new instance for each one; together with Dispose
    /// it keeps a changed binding from reaching another test.
    /// </summary>
    public GamepadTests() { SettingsPrefs.Forget(); }

    public void Dispose() { SettingsPrefs.Forget(); }

    private void Start()
    {
        _f = new RunFixture();
        _state = RecordingState.Install(_f.Game);
        _f.Tick();
    }

    // One window frame: the pad is read, then the game's frame runs.
    private void Frame(float x = 0f, float y = 0f, GamepadButton? press = null, GamepadButton? release = null)
    {
        // The mapper has to run before the tick, so that the keys it sets are seen by the game in
        // the same frame.
        _pad.X = x; _pad.Y = y;
        _pad.Down.Clear(); _pad.Up.Clear();
        if (press is { } p) _pad.Down.Add(p);
        if (release is { } r) _pad.Up.Add(r);
        _mapper.Update(_pad);
        _f.Tick();
    }

    [Fact]
    public void A_stick_flick_is_one_swipe_until_the_stick_comes_back_to_the_middle()
    {
        Start();
        Frame(x: -0.9f);
        Frame(x: -0.9f);        // held: no second swipe
        Frame(x: -0.4f);        // between the thresholds: still held
        Frame(x: -0.9f);
        Frame(x: 0.1f);         // back in the middle
        Frame(x: -0.7f);        // a second flick
        Frame(x: 0f);
        Frame(y: -0.8f);        // up is negative on the pad's axis: a jump
        Frame(y: 0f);
        Frame(y: 0.8f);
        Frame(y: 0f);
        Frame(x: 0.6f);
        // Twelve frames yield five swipes. A deflection of 0.6 is enough to fire, 0.4 is not
        // enough to let go, and 0.1 is, so the return from -0.4 to -0.9 adds nothing.
        Assert.Equal(new[] { SwipeDir.Left, SwipeDir.Left, SwipeDir.Up, SwipeDir.Down, SwipeDir.Right }, _state.Swipes);
    }

    [Theory]
    [InlineData(GamepadButton.LeftFaceUp, SwipeDir.Up)]
    [InlineData(GamepadButton.LeftFaceDown, SwipeDir.Down)]
    [InlineData(GamepadButton.LeftFaceLeft, SwipeDir.Left)]
    [InlineData(GamepadButton.LeftFaceRight, SwipeDir.Right)]
    public void The_d_pad_is_the_four_swipes(GamepadButton button, SwipeDir swipe)
    {
        Start();
        Frame(press: button);
        // A frame with the button neither newly pressed nor released stands for holding it, and
        // must not repeat the swipe.
        Frame();
        Frame(release: button);
        Assert.Equal(new[] { swipe }, _state.Swipes);
    }

    [Fact]
    public void The_double_tap_button_follows_the_hoverboard_key_wherever_it_is_bound()
    {
        Start();
        Frame(press: GamepadMapper.DoubleTapButton);
        Frame(release: GamepadMapper.DoubleTapButton);
        // Rebinding between two presses shows that the mapper looks up the bound key at press
        // time; a key remembered from the first press would leave the count at 1.
        Settings.Rebind(ControlAction.Hoverboard, Key.J);
        Frame(press: GamepadMapper.DoubleTapButton);
        Frame(release: GamepadMapper.DoubleTapButton);
        Assert.Equal(2, _state.DoubleTaps);
        // Releasing the button must also release the newly bound key, or it would stay held.
        Assert.False(Input.GetKey(Key.J));
    }

    [Fact]
    public void A_pad_that_goes_away_lets_go_of_the_held_stick()
    {
        Start();
        Frame(x: -0.9f);
        // A deflected stick shows up as a held arrow key, so a lost pad has to release that key.
        Assert.True(Input.GetKey(Key.Left));
        _pad.Available = false;
        Frame();
        Assert.False(Input.GetKey(Key.Left));
    }
}
