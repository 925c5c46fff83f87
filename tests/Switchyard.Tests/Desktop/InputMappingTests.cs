/*
 * Checks how window input reaches the engine: the mouse as a single touch, and keyboard keys
 * through KeyMap and KeyboardMapper. Each simulated frame updates the mapper first and ticks
 * FrameLoop second, because the results are read from the static Input as that tick leaves them.
 * That state outlives a test, so the constructor resets it. Mouse and keyboard states are made up
 * by hand, so no window is needed.
 */
using System.Numerics;
using Raylib_cs;
using Switchyard.Desktop;
using Switchyard.Engine;

namespace Switchyard.Tests.Desktop;

public sealed class InputMappingTests
{
    public InputMappingTests() => FrameLoop.ResetAll();

    /// <summary>
    /// The window height used to turn y round: the window counts down from the top and the engine
    /// up from the bottom, so y = 700 becomes 720 - 700 = 20.
    /// </summary>
    private const int H = 720;

    // One window frame: the mouse's state, then the engine's frame that reads it.
    private static Touch? Frame(MouseTouch mouse, bool pressed, bool held, bool released, float x, float y)
    {
        mouse.Update(pressed, held, released, new Vector2(x, y), H);
        FrameLoop.Tick(1f / 60f);
        return Input.TouchCount > 0 ? Input.GetTouch(0) : null;
    }

    /// <summary>
    /// Follows one press through all its phases. Window y goes from 700 to 600, so engine y goes
    /// from 20 to 120 and the move's delta is (30, 100).
    /// </summary>
    [Fact]
    public void A_drag_is_touch_zero_through_its_phases_with_y_up()
    {
        var mouse = new MouseTouch();
        var began = Frame(mouse, true, true, false, 100, 700);
        Assert.Equal(TouchPhase.Began, began!.Value.Phase);
        Assert.Equal(new Vector2(100, 20), began.Value.Position);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100, 20), Input.MousePosition);

        var moved = Frame(mouse, false, true, false, 130, 600);
        Assert.Equal(TouchPhase.Moved, moved!.Value.Phase);
        Assert.Equal(new Vector2(30, 100), moved.Value.DeltaPosition); // dragging up the window is +y
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));

        var still = Frame(mouse, false, true, false, 130, 600);
        Assert.Equal(TouchPhase.Stationary, still!.Value.Phase);
        Assert.Equal(Vector2.Zero, still.Value.DeltaPosition);

        // The pointer also moves in the release frame, and the ended touch must report the new
        // place, 720 - 600 = 120 high, rather than the last one held.
        var ended = Frame(mouse, false, false, true, 140, 600);
        Assert.Equal(TouchPhase.Ended, ended!.Value.Phase);
        Assert.Equal(new Vector2(140, 120), ended.Value.Position);
        Assert.True(Input.GetMouseButtonUp(0));

        // An ended touch is visible for one frame only; the next one has no touch at all.
        Assert.Null(Frame(mouse, false, false, false, 140, 600));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void A_click_within_one_frame_still_begins_and_ends()
    {
        var mouse = new MouseTouch();
        // Press and release arrive together, but a touch shows one phase per frame. The release
        // therefore has to be remembered and delivered in the next frame, even though all the
        // flags are false by then.
        Assert.Equal(TouchPhase.Began, Frame(mouse, true, false, true, 10, 10)!.Value.Phase);
        Assert.Equal(TouchPhase.Ended, Frame(mouse, false, false, false, 10, 10)!.Value.Phase);
        Assert.Null(Frame(mouse, false, false, false, 10, 10));
    }

    [Fact]
    public void A_new_press_right_after_a_release_begins_a_new_touch()
    {
        var mouse = new MouseTouch();
        Frame(mouse, true, true, false, 10, 10);
        Frame(mouse, false, false, true, 10, 10);
        // No empty frame lies between the two touches, so the ended one must not swallow or delay
        // the new press.
        Assert.Equal(TouchPhase.Began, Frame(mouse, true, true, false, 50, 50)!.Value.Phase);
    }

    [Fact]
    public void Losing_the_focus_cancels_a_held_touch()
    {
        var mouse = new MouseTouch();
        Frame(mouse, true, true, false, 10, 10);
        // Cancel takes the place of Update for this frame, and the tick after it makes the
        // cancelled phase visible.
        mouse.Cancel();
        FrameLoop.Tick(1f / 60f);
        Assert.Equal(TouchPhase.Cancelled, Input.GetTouch(0).Phase);
        Assert.False(Input.GetMouseButton(0));
        Assert.Null(Frame(mouse, false, false, false, 10, 10));
    }

    [Fact]
    public void Every_game_key_has_exactly_one_window_key()
    {
        // Groups the window keys by game key, so that both a missing key and a doubled one can be
        // named in the failure message.
        var mapped = new Dictionary<Key, List<KeyboardKey>>();
        foreach (var (rk, k) in KeyMap.Pairs)
        {
            if (!mapped.TryGetValue(k, out var list)) mapped[k] = list = new();
            list.Add(rk);
        }
        // Relies on the enum running without gaps from None to Count, neither of which is a real
        // key.
        for (var k = Key.None + 1; k < Key.Count; k++)
            Assert.True(mapped.ContainsKey(k), $"{k} has no window key");
        // The keypad's Enter is the only second key.
        foreach (var (k, list) in mapped)
            Assert.True(list.Count == 1 || k == Key.Enter, $"{k} is mapped from {string.Join(", ", list)}");
        // The other direction: no window key may appear twice, or one press would stand for two
        // game keys.
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.raylib).Distinct().Count());
        // Counting cannot notice two keys that have been swapped, so a letter, a digit and a
        // function key are checked by name.
        Assert.Contains((KeyboardKey.W, Key.W), KeyMap.Pairs);
        Assert.Contains((KeyboardKey.Nine, Key.Alpha9), KeyMap.Pairs);
        Assert.Contains((KeyboardKey.F12, Key.F12), KeyMap.Pairs);
    }

    /// <summary>
    /// Models the two sources the mapper reads: a queue of presses and per-frame flags. Tests fill
    /// the sets directly, and EndFrame drops only the pressed and released flags, so a held key
    /// stays held.
    /// </summary>
    private sealed class FakeKeyboard : IKeyboard
    {
        public readonly Queue<KeyboardKey> Queue = new();
        public readonly HashSet<KeyboardKey> Held = new(), PressedNow = new(), ReleasedNow = new();
        /// <summary>
        /// Returns 0 once the queue is empty, which tells the reader to stop.
        /// </summary>
        public int NextQueuedPress() => Queue.Count > 0 ? (int)Queue.Dequeue() : 0;
        public bool Down(KeyboardKey key) => Held.Contains(key);
        public bool Pressed(KeyboardKey key) => PressedNow.Contains(key);
        public bool Released(KeyboardKey key) => ReleasedNow.Contains(key);
        public void EndFrame() { PressedNow.Clear(); ReleasedNow.Clear(); }
    }

    // A press and release both between two window frames leave the key up in both: only the queue saw it.
    [Theory]
    [InlineData("tap inside one frame", true, false, false, true, true, false)]
    [InlineData("press seen by its flag, still held", true, true, false, true, false, true)]
    [InlineData("release of a held key", false, false, true, false, true, false)]
    public void A_key_tap_between_two_frames_is_a_press_and_a_release(string why, bool queued, bool held, bool releasedFlag,
        bool wantDown, bool wantUp, bool wantHeld)
    {
        var kb = new FakeKeyboard();
        var mapper = new KeyboardMapper();
        if (releasedFlag)
        {
            // A release needs a key that is already down, so a full frame with the press runs
            // first; after it, only the release flag is set for the frame under test.
            kb.Queue.Enqueue(KeyboardKey.Up); kb.Held.Add(KeyboardKey.Up); kb.PressedNow.Add(KeyboardKey.Up);
            mapper.Update(kb); kb.EndFrame(); FrameLoop.Tick(1f / 60f);
            kb.Held.Clear(); kb.ReleasedNow.Add(KeyboardKey.Up);
        }
        else
        {
            // With the queue alone set, the key was tapped and let go between frames: the flags
            // show nothing, yet a press must still come out.
            if (queued) kb.Queue.Enqueue(KeyboardKey.Up);
            if (held) { kb.Held.Add(KeyboardKey.Up); kb.PressedNow.Add(KeyboardKey.Up); }
        }
        mapper.Update(kb);
        FrameLoop.Tick(1f / 60f);
        // For the quick tap, down and up are both true in the same frame while the held state is
        // false; for a key still held, only down and held are true.
        Assert.True(wantDown == Input.GetKeyDown(Key.Up), why);
        Assert.True(wantUp == Input.GetKeyUp(Key.Up), why);
        Assert.True(wantHeld == Input.GetKey(Key.Up), why);
    }
}
