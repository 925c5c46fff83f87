/*
 * Drives buttons, the message hub and keyboard focus through a ControllerFixture, which supplies
 * screens and popups such as A, B and P1 and turns clicks and key presses into input. A test
 * pushes screen A, adds buttons to its root, lets a frame pass and then compares the screen stack,
 * the popup name or the focused node with what is expected. Grid builds the shared button layout
 * for the focus, popup and mouse tests. Input state is static, so a key or mouse button pressed by
 * hand is released again within the test.
 */
using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.Tests.UI;

public class MessageAndFocusTests
{
    [Theory]
    [InlineData(ScreenChangeType.PushScreen, "B", new[] { "A", "B" }, "")]
    [InlineData(ScreenChangeType.QueuePopup, "P1", new[] { "A" }, "P1")]
    [InlineData(ScreenChangeType.PushPopupOrExit, "P2", new[] { "A" }, "P2")]
    public void A_change_screen_button_click_reaches_the_controller_by_message_name(ScreenChangeType type, string target, string[] stack, string popup)
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        var button = f.Get("A").Root.Add(new UIButtonChangeScreen("Go", null, type, target));
        // The button covers x 100 to 300 and y 100 to 160, so the click at (200, 130) lands on its
        // centre.
        button.Place(0, 0, 100, 100, 200, 60);
        f.Tick();
        f.Click(new Vector2(200, 130));
        Assert.Equal(stack, f.Screens.ScreenStack);
        Assert.Equal(popup, f.Screens.GetCurrentPopupName());
        f.Dispose();
    }

    [Fact]
    public void Every_receiver_of_a_name_gets_the_sender_and_unknown_names_are_skipped()
    {
        var f = new ControllerFixture();
        var got = new List<string>();
        // Both handlers write to one list, so its order shows that receivers run in the order they
        // registered.
        f.Hub.Register("Ping", s => got.Add("first:" + s?.Name));
        f.Hub.Register("Ping", s => got.Add("second:" + s?.Name));
        var sender = new UINode("Sender");
        Assert.True(f.Hub.Send("Ping", sender));
        Assert.Equal(new[] { "first:Sender", "second:Sender" }, got);
        // Send reports whether anyone was listening: true with the two handlers above, false for a
        // name without a receiver.
        Assert.False(f.Hub.Send("NobodyListens", sender));

        // A message button sends its function name.
        f.Screens.PushScreen("A");
        var b = f.Get("A").Root.Add(new UIButtonMessageCenter("Msg", null, "Ping"));
        // Entries 0 and 1 came from the direct Send, so index 2 is the first handler's answer to
        // this button, which passes itself as sender.
        b.Activate();
        Assert.Equal("first:Msg", got[2]);
        f.Dispose();
    }

    [Fact]
    public void An_empty_change_screen_message_is_logged_and_a_disabled_button_sends_nothing()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        // No target is given here, so activating the button logs a warning that begins with its
        // own name.
        var empty = f.Get("A").Root.Add(new UIButtonChangeScreen("Empty", null, ScreenChangeType.PushScreen));
        empty.Activate();
        Assert.Contains(f.Warnings, w => w == "Empty tried to send an empty Change Screen message");

        var off = f.Get("A").Root.Add(new UIButtonChangeScreen("Off", null, ScreenChangeType.PushScreen, "B") { Enabled = false });
        off.Place(0, 0, 0, 0, 100, 60);
        f.Tick();
        // Both ways in are tried, the direct call and a click on the centre of the 100 by 60
        // button; B must not be pushed by either.
        off.Activate();
        f.Click(new Vector2(50, 30));
        Assert.Equal(new[] { "A" }, f.Screens.ScreenStack);
        f.Dispose();
    }

    /// <summary>Three buttons in a row and one below the middle; the fourth is disabled in some cases.</summary>
    private static (ControllerFixture f, UIButton[] b) Grid()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        var root = f.Get("A").Root;
        // The screen's own button is hidden to keep it out of the focus order, so the first Tab
        // lands on B0.
        f.Get("A").Button!.Visible = false;
        var b = new UIButton[4];
        for (int i = 0; i < 3; i++)
        {
            b[i] = root.Add(new UIButton("B" + i, null));
            // Left edges fall at 100, 400 and 700 on one row.
            b[i].Place(0, 0, 100 + i * 300, 100, 200, 60);
        }
        b[3] = root.Add(new UIButton("B3", null));
        b[3].Place(0, 0, 400, 300, 200, 60);
        f.Tick();
        return (f, b);
    }

    /// <summary>
    /// Traced from B0: a third Right has nowhere to go and stays on B2; Down from B2 reaches B3
    /// although it lies to the left; Up from B3 prefers B1, straight above it. Five Tabs give B1,
    /// B2, B3, B0, B1, so the walk wraps.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, "B1")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right }, "B2")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Down }, "B3")]
    [InlineData(new[] { Key.Down, Key.Up }, "B1")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, "B3")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "B1")]
    public void Arrows_move_to_the_nearest_button_that_way_and_tab_walks_them_in_order(Key[] keys, string focused)
    {
        var (f, _) = Grid();
        // The first key puts the ring on the first button (B0); the rest move it.
        f.Press(Key.Tab);
        foreach (var k in keys) f.Press(k);
        Assert.Equal(focused, f.Screens.UI.Focus.Focused?.Name);
        Assert.True(f.Screens.UI.Focus.ShowRing);
        f.Dispose();
    }

    [Fact]
    public void Enter_activates_the_focused_button_shift_tab_goes_back_and_disabled_ones_are_passed_over()
    {
        var (f, b) = Grid();
        int clicks = 0;
        b[2].Clicked += _ => clicks++;
        b[1].Enabled = false;
        f.Press(Key.Tab);
        f.Press(Key.Tab);
        Assert.Equal("B2", f.Screens.UI.Focus.Focused?.Name);
        f.Press(Key.Enter);
        Assert.Equal(1, clicks);

        // Shift is held around the whole Tab press and makes the ring step from B2 back over the
        // disabled B1 to B0.
        Input.PressKey(Key.LeftShift);
        f.Press(Key.Tab);
        Input.ReleaseKey(Key.LeftShift);
        f.Tick();
        Assert.Equal("B0", f.Screens.UI.Focus.Focused?.Name);
        f.Dispose();
    }

    [Fact]
    public void A_modal_popup_keeps_focus_and_clicks_inside_it_and_escape_closes_it()
    {
        var (f, b) = Grid();
        int clicks = 0;
        b[0].Clicked += _ => clicks++;
        f.Screens.QueuePopup("P1");
        f.Tick();
        f.Click(b[0].Rect.Center);
        Assert.Equal(0, clicks);
        // Four Tabs would have reached the grid behind the popup if focus were not confined to the
        // modal's root.
        for (int i = 0; i < 4; i++) f.Press(Key.Tab);
        Assert.True(UIRoot.IsInside(f.Screens.UI.Focus.Focused!, f.Get("P1").Root));

        f.Press(Key.Escape);
        Assert.True(f.Screens.IsPopupQueueEmpty());
        // The same click now counts, which shows that the popup was what had blocked it.
        f.Click(b[0].Rect.Center);
        Assert.Equal(1, clicks);
        f.Dispose();
    }

    [Fact]
    public void Mouse_hover_and_press_show_on_the_button_and_a_release_elsewhere_is_no_click()
    {
        var (f, b) = Grid();
        int clicks = 0;
        b[0].Clicked += _ => clicks++;
        var c = b[0].Rect.Center;
        // Mouse y runs up from the bottom of a 720-high window while UI y runs down from the top,
        // so the centre at y 130 becomes 590.
        Input.MousePosition = new Vector2(c.X, 720 - c.Y);
        f.Tick();
        Assert.True(b[0].IsHovered);
        Input.PressMouse();
        f.Tick();
        Assert.True(b[0].IsPressed);
        // UI y 600 is below the lowest button, whose bottom edge is at 360; the pointer moves and
        // the button is released before the same tick.
        Input.MousePosition = new Vector2(c.X, 720 - 600);
        Input.ReleaseMouse();
        f.Tick();
        Assert.False(b[0].IsPressed);
        Assert.False(b[0].IsHovered);
        Assert.Equal(0, clicks);
        f.Dispose();
    }
}
