/*
 * Checks the rules of the screen stack and the popup queue on a ControllerFixture, whose test
 * screens log events such as Init, Show, Hide and GainFocus. A test calls the controller directly,
 * then compares the stack or queue with the expected names, front popup first and top screen last.
 * Take hands over the log and empties it, so calling it before a step leaves just that step's
 * events for the next call.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.Tests.UI;

public class ScreenStackTests
{
    [Fact]
    public void Pushing_a_screen_lower_in_the_stack_hides_and_removes_those_above_it()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        f.Screens.PushScreen("B");
        f.Screens.PushScreen("C");
        // Drops the events of the three pushes, which would otherwise precede the expected hides.
        f.Take();

        f.Screens.PushScreen("A");
        Assert.Equal(new[] { "A" }, f.Screens.ScreenStack);
        // Screens go from the top down, C before B, and only then is A shown; Init entries are
        // filtered out because they are not part of this order.
        Assert.Equal(new[] { "Hide:C", "Hide:B", "Show:A" }, f.Take().Where(e => !e.StartsWith("Init")).ToArray());
        Assert.False(f.Get("B").isActive);
        Assert.False(f.Get("C").Root.Visible);
        Assert.True(f.Get("A").Root.Visible);
        // Each screen was built once and stays cached.
        f.Screens.PushScreen("B");
        Assert.DoesNotContain("Init:B", f.Take());
        Assert.Equal(new[] { "A", "B" }, f.Screens.ScreenStack);
        f.Dispose();
    }

    [Fact]
    public void Back_to_previous_with_one_screen_logs_and_keeps_it_and_with_two_shows_the_one_below()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        // A is the only screen, so the call logs a warning and the stack does not become empty.
        f.Screens.BackToPrevious();
        Assert.Equal(new[] { "A" }, f.Screens.ScreenStack);
        Assert.Contains(f.Warnings, w => w.Contains("Tried to remove the only screen in the stack"));

        f.Screens.PushScreen("B");
        f.Take();
        f.Screens.BackToPrevious();
        Assert.Equal(new[] { "A" }, f.Screens.ScreenStack);
        Assert.Equal(new[] { "Hide:B", "Show:A" }, f.Take());
        f.Dispose();
    }

    [Fact]
    public void Switching_replaces_the_top_and_an_unknown_name_leaves_the_stack_alone()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        f.Screens.PushScreen("B");
        // The stack keeps its depth of two: C takes B's place and A stays below.
        f.Screens.SwitchScreen("C");
        Assert.Equal(new[] { "A", "C" }, f.Screens.ScreenStack);
        f.Screens.PushScreen("NoSuchScreen");
        Assert.Equal(new[] { "A", "C" }, f.Screens.ScreenStack);
        f.Dispose();
    }

    [Fact]
    public void A_queued_popup_waits_for_the_one_on_display_and_shows_when_it_closes()
    {
        var f = new ControllerFixture();
        int lastClosed = 0;
        f.Screens.OnLastPopupClosed += () => lastClosed++;
        f.Screens.PushScreen("A");
        // The queue is empty, so P1 is shown at once; P2 finds it in front and has to wait.
        f.Screens.QueuePopup("P1");
        f.Screens.QueuePopup("P2");
        Assert.Equal("P1", f.Screens.GetCurrentPopupName());
        Assert.True(f.Get("P1").isActive);
        Assert.Null(f.Screens.GetScreenFromCache("P2")); // not even built while it waits
        Assert.True(f.Screens.isShowingPopup);

        // The cast picks the overload that takes a name; null closes whichever popup is in front.
        f.Screens.ClosePopup((string?)null);
        Assert.Equal("P2", f.Screens.GetCurrentPopupName());
        Assert.True(f.Get("P2").isActive);
        Assert.False(f.Get("P1").isActive);
        // P2 has taken over, so the queue was not empty and the event must not fire yet.
        Assert.Equal(0, lastClosed);

        f.Screens.ClosePopup((string?)null);
        Assert.True(f.Screens.IsPopupQueueEmpty());
        Assert.False(f.Screens.isShowingPopup);
        Assert.Equal(1, lastClosed);
        Assert.Contains("GainFocus:A", f.Log);

        // The one-shot flag swallows the next "last popup closed" only.
        f.Screens.ignoreLastPopupClosed = true;
        f.Screens.QueuePopup("P1");
        f.Screens.ClosePopup((string?)null);
        Assert.Equal(1, lastClosed);
        Assert.False(f.Screens.ignoreLastPopupClosed);
        f.Dispose();
    }

    [Fact]
    public void A_pushed_popup_goes_in_front_with_the_previous_one_as_its_parent()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        f.Screens.QueuePopup("P1");
        f.Screens.QueuePopup("P3");
        // Pushing goes to the front, unlike queueing: P1, P3 becomes P2, P1, P3, and P1 loses
        // focus without being closed.
        f.Screens.PushPopup("P2");
        Assert.Equal(new[] { "P2", "P1", "P3" }, f.Screens.PopupQueue);
        Assert.Equal("P1", f.Get("P2").parentScreen);
        Assert.Same(f.Get("P2").Root, f.Screens.UI.ModalScope);
        Assert.Contains("LooseFocus:P1", f.Log);

        // Inserts at the second place, directly behind the active P2. P3 is already waiting, and
        // the same name may stand in the queue twice.
        f.Screens.QueuePopupRightAfterCurrentActivePopup("P3");
        Assert.Equal(new[] { "P2", "P3", "P1", "P3" }, f.Screens.PopupQueue);
        // Closes from the front until P1 is reached, so P2 and the inserted P3 go while the P3
        // behind P1 is not touched; P2 also loses its parent name.
        f.Screens.CloseActivePopups("P1");
        Assert.Equal("P1", f.Screens.GetCurrentPopupName());
        Assert.Equal("", f.Get("P2").parentScreen);
        f.Dispose();
    }

    [Fact]
    public void Parked_popups_come_back_in_their_order()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        f.Screens.QueuePopup("P1");
        f.Screens.QueuePopup("P2");
        // Empties the queue into DelayedPopups; requeueing moves the names back in the same order
        // and leaves nothing parked.
        f.Screens.SaveAndDelayPopups();
        Assert.True(f.Screens.IsPopupQueueEmpty());
        Assert.Equal(new[] { "P1", "P2" }, f.Screens.DelayedPopups);
        f.Screens.RequeueDelayedPopups();
        Assert.Equal(new[] { "P1", "P2" }, f.Screens.PopupQueue);
        Assert.Empty(f.Screens.DelayedPopups);
        f.Dispose();
    }

    /// <summary>
    /// The game-over screen stays visible under the celebration and is told afterwards through
    /// AfterChest, without relying on a new Show. Any ordinary screen, here A, is hidden meanwhile
    /// and gets Show when the popup closes.
    /// </summary>
    [Theory]
    [InlineData(UIScreenController.GameoverUI, "AfterChest:GameoverUI", false)]
    [InlineData("A", "Show:A", true)]
    public void Closing_the_celebration_sets_up_the_game_over_screen_or_shows_the_screen_again(string top, string expected, bool topHidden)
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen(top);
        f.Take();
        f.Screens.QueueChest();
        Assert.Equal(UIScreenController.CelebrationPopup, f.Screens.GetCurrentPopupName());
        Assert.Equal(topHidden, !f.Get(top).Root.Visible);
        // The back key does nothing while the celebration is on display.
        f.Press(Key.Escape);
        Assert.Equal(UIScreenController.CelebrationPopup, f.Screens.GetCurrentPopupName());

        f.Screens.ClosePopup(UIScreenController.CelebrationPopup);
        Assert.Contains(expected, f.Take());
        Assert.True(f.Get(top).Root.Visible);
        f.Dispose();
    }

    [Fact]
    public void A_popup_without_its_screen_class_waits_in_the_queue_by_name()
    {
        var f = new ControllerFixture();
        f.Screens.PushScreen("A");
        f.Screens.QueuePopup("SaveMePopup");
        Assert.Equal("SaveMePopup", f.Screens.GetCurrentPopupName());
        // SaveMePopup has no screen here but still holds the front place, so P1 is not built until
        // that name is closed.
        f.Screens.QueuePopup("P1");
        Assert.Null(f.Screens.GetScreenFromCache("P1"));
        f.Screens.ClosePopup("SaveMePopup");
        Assert.True(f.Get("P1").isActive);
        f.Dispose();
    }
}
