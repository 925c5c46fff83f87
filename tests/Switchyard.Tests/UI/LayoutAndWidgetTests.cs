/*
 * Drives the UI toolkit without a window: each test builds a UIRoot, adds nodes to a layer and
 * calls Frame with a time step, a window size and a made-up pointer state. Frame does the layout,
 * input and tweens, after which the tests read node rects, widget values or the draw list. Most
 * tests use a 1280 by 720 window, where the scale is 1 and design units equal window pixels. A
 * click or drag has to be spelled out as successive frames, because each pointer state describes
 * one frame only.
 */
using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.Tests.UI;

public class LayoutAndWidgetTests
{
    /// <summary>
    /// The position is in window pixels, not design units. Inside stays true even for (-1, -1),
    /// which keeps the pointer off the nodes by position alone.
    /// </summary>
    private static UIPointerState Pointer(float x, float y, bool pressed = false, bool held = false, bool released = false, float wheel = 0f)
        => new() { Position = new Vector2(x, y), Pressed = pressed, Held = held, Released = released, Inside = true, Wheel = wheel };

    /// <summary>
    /// The first two Place values pick both the point of the parent and the matching point of the
    /// node. With (1, 0) and offset -24 the corner's right edge lies 24 from the window's, so at
    /// 1280 wide its left edge is 1280 - 24 - 200 = 1056.
    /// </summary>
    private static UIRoot RootWith(out UIButton corner, out UILabel centred)
    {
        Input.Reset();
        var root = new UIRoot();
        corner = root.ScreenLayer.Add(new UIButton("Corner", null));
        corner.Place(1f, 0f, -24f, 24f, 200f, 56f);
        centred = root.ScreenLayer.Add(new UILabel("Centred") { Text = "Hello", FontSize = 20f });
        centred.Place(0.5f, 0.5f, 0f, 0f, 300f, 40f);
        return root;
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1056f, 24f)]
    [InlineData(2560, 1440, 2f, 2112f, 48f)]
    [InlineData(1920, 1080, 1.5f, 1584f, 36f)]
    // A wider window: the height sets the scale and the corner stays at the right edge.
    [InlineData(1920, 720, 1f, 1696f, 24f)]
    // A narrower one: the width sets it.
    [InlineData(640, 720, 0.5f, 528f, 12f)]
    public void The_design_size_scales_with_the_window_and_anchors_follow_its_edges(int w, int h, float scale, float cornerXPx, float cornerYPx)
    {
        var root = RootWith(out var corner, out var centred);
        root.Frame(0f, w, h, Pointer(-10, -10));
        // The scale is the smaller of w / 1280 and h / 720. At 1920 by 720 it is 1, leaving 1920
        // design units of width and the corner at 1920 - 224 = 1696; at 640 by 720 it is 0.5, so
        // 1056 becomes 528 pixels.
        Assert.Equal(scale, root.ScaleFactor, 3);
        // Draw list entries are already in window pixels, whereas node rects stay in design units
        // and have to be multiplied by the scale, as done for the corner below.
        var text = root.DrawList.FindText("Hello")!.Value;
        Assert.Equal(20f * scale, text.FontSize, 3);
        Assert.Equal(w * 0.5f, text.Rect.X + text.Rect.W * 0.5f, 1);
        Assert.Equal(h * 0.5f, text.Rect.Y + text.Rect.H * 0.5f, 1);
        Assert.Equal(cornerXPx, corner.Rect.X * scale, 1);
        Assert.Equal(cornerYPx, corner.Rect.Y * scale, 1);
        // Hit testing works in window pixels at every size.
        var c = corner.Rect.Center * scale;
        root.Frame(0f, w, h, Pointer(c.X, c.Y));
        Assert.True(corner.IsHovered);
    }

    [Fact]
    public void Transitions_carry_to_the_children_and_scale_about_the_centre()
    {
        var root = new UIRoot();
        var panel = root.ScreenLayer.Add(new UIPanel("Panel"));
        panel.Place(0f, 0f, 100f, 100f, 200f, 100f);
        var child = panel.Add(new UILabel("Child") { Text = "x" });
        child.Place(0f, 0f, 0f, 0f, 100f, 50f);
        panel.Scale = 0.5f;
        panel.Alpha = 0.5f;
        panel.Translate = new Vector2(10f, 0f);
        root.Frame(0f, 1280, 720, Pointer(-1, -1));
        // Panel centre (200, 150) stays, moved by 10: its rect is 150..250 + 10.
        Assert.Equal(160f, panel.Rect.X, 3);
        Assert.Equal(125f, panel.Rect.Y, 3);
        Assert.Equal(100f, panel.Rect.W, 3);
        // The child sits at the panel's own left edge, so it lands on the same 160, and its width
        // of 100 is halved. Its own scale and alpha are untouched; the world values are the
        // parent's multiplied in.
        Assert.Equal(160f, child.Rect.X, 3);
        Assert.Equal(50f, child.Rect.W, 3);
        Assert.Equal(0.5f, child.WorldAlpha, 3);
        Assert.Equal(0.5f, child.WorldScale, 3);
    }

    [Fact]
    public void Tweens_reach_their_end_values_and_finishing_early_jumps_there()
    {
        var root = new UIRoot();
        var n = root.ScreenLayer.Add(new UINode("N"));
        int done = 0;
        root.Tweens.Start(n, UITweenChannel.Alpha, 0f, 1f, 0.2f, UIEase.OutCubic, 0f, () => done++);
        root.Tweens.SlideIn(n, new Vector2(0f, 100f), 0.2f);
        // Both tweens put their start value on the node at once, before any frame has run, so the
        // node is never drawn at its end state first.
        Assert.Equal(0f, n.Alpha);
        Assert.Equal(100f, n.Translate.Y);
        // Six frames are 0.1 s, half of the 0.2 s: an ease-out cubic is then at 1 - 0.5³ = 0.875.
        // Ten more frames make about 0.27 s, past the end, and the callback must still have run
        // only once.
        for (int i = 0; i < 6; i++) root.Frame(1f / 60f, 1280, 720, Pointer(-1, -1));
        Assert.InRange(n.Alpha, 0.5f, 0.99f);
        for (int i = 0; i < 10; i++) root.Frame(1f / 60f, 1280, 720, Pointer(-1, -1));
        Assert.Equal(1f, n.Alpha);
        Assert.Equal(0f, n.Translate.Y);
        Assert.Equal(1, done);

        root.Tweens.PopIn(n);
        // Finish sets the end values without a frame and drops the node's tweens, so Count falls
        // to 0.
        root.Tweens.Finish(n);
        Assert.Equal(1f, n.Scale);
        Assert.Equal(0, root.Tweens.Count);
    }

    [Fact]
    public void A_scroll_list_scrolls_by_wheel_and_drag_within_its_rows_and_cuts_them_at_its_edges()
    {
        var root = new UIRoot();
        var list = root.ScreenLayer.Add(new UIScrollList("List") { RowHeight = 100f, Spacing = 0f, Padding = 0f });
        list.Place(0f, 0f, 0f, 0f, 400f, 300f);
        var rows = new UIButton[10];
        for (int i = 0; i < rows.Length; i++) rows[i] = list.AddRow(new UIButton("Row" + i, null));
        root.Frame(0f, 1280, 720, Pointer(200, 150));
        // Ten rows of 100 with no spacing or padding make 1000, less the visible 300.
        Assert.Equal(700f, list.MaxScroll);

        root.Frame(0f, 1280, 720, Pointer(200, 150, wheel: -2f));
        // One wheel unit moves 60, and a negative wheel scrolls down. The +50 that follows would
        // go far above the top and is held at 0.
        Assert.Equal(120f, list.Scroll);
        root.Frame(0f, 1280, 720, Pointer(200, 150, wheel: 50f));
        Assert.Equal(0f, list.Scroll);

        // Drag up by 250: the rows follow the pointer and no row is clicked.
        int clicks = 0;
        foreach (var r in rows) r.Clicked += _ => clicks++;
        root.Frame(0f, 1280, 720, Pointer(200, 250, pressed: true, held: true));
        root.Frame(0f, 1280, 720, Pointer(200, 100, held: true));
        // The press at y 250 and the release at y 0 both fall on Row2 once the list has moved by
        // 250, so the missing click comes from the drag and not from a different row under the
        // pointer.
        root.Frame(0f, 1280, 720, Pointer(200, 0, held: true, released: true));
        Assert.Equal(250f, list.Scroll, 1);
        Assert.Equal(0, clicks);
        Assert.Equal(-250f, rows[0].Rect.Y, 1);
        // A row scrolled out of view takes no click even under the pointer's place.
        Assert.Null(UIRoot.HitTest(root.Node, new Vector2(200, 310)));
        // 60 on screen plus 250 scrolled is 310, inside Row3's 300 to 400.
        Assert.Equal("Row3", UIRoot.HitTest(root.Node, new Vector2(200, 60))!.Name);
    }

    [Fact]
    public void Toggles_and_sliders_answer_clicks_keys_and_drags()
    {
        var root = new UIRoot();
        var toggle = root.ScreenLayer.Add(new UIToggle("Sound"));
        toggle.Place(0f, 0f, 0f, 0f, 360f, 48f);
        var slider = root.ScreenLayer.Add(new UISlider("Volume"));
        slider.Place(0f, 0f, 0f, 100f, 460f, 48f);
        var changes = new List<bool>();
        toggle.Changed += changes.Add;
        root.Frame(0f, 1280, 720, Pointer(100, 24, pressed: true, held: true));
        root.Frame(0f, 1280, 720, Pointer(100, 24, released: true));
        Assert.True(toggle.On);
        // HandleKey reports whether the key changed anything: the first Left turns the toggle off,
        // the second finds it off already and raises no Changed, so the list holds two entries.
        Assert.True(toggle.HandleKey(Key.Left));
        Assert.False(toggle.HandleKey(Key.Left));
        Assert.Equal(new[] { true, false }, changes);

        slider.Value = 0.5f;
        Assert.True(slider.HandleKey(Key.Right));
        // One key press moves the slider by 0.1. Ten more from 0.6 would reach 1.6, so the value
        // is held at 1.
        Assert.Equal(0.6f, slider.Value, 3);
        for (int i = 0; i < 10; i++) slider.HandleKey(Key.Right);
        Assert.Equal(1f, slider.Value);
        // Dragging to the track's left end sets 0.
        root.Frame(0f, 1280, 720, Pointer(300, 124, pressed: true, held: true));
        root.Frame(0f, 1280, 720, Pointer(0, 124, held: true));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Collect_texts_rise_fade_and_reuse_their_labels()
    {
        var root = new UIRoot();
        var texts = root.OverlayLayer.Add(new UICollectTexts());
        // Three more texts than there are labels: the earliest ones lose theirs to the newest,
        // which is why "+0" is no longer drawn.
        for (int i = 0; i < UICollectTexts.PoolSize + 3; i++) texts.Spawn(new Vector2(300, 300), "+" + i);
        Assert.Equal(UICollectTexts.PoolSize, texts.Active);
        root.Frame(0.5f, 1280, 720, Pointer(-1, -1));
        var shown = root.DrawList.FindText("+14")!.Value;
        Assert.True(shown.Rect.Y < 300 - 20, "it rose");
        Assert.Null(root.DrawList.FindText("+0"));
        root.Frame(1f, 1280, 720, Pointer(-1, -1));
        Assert.Equal(0, texts.Active);
    }

    [Fact]
    public void The_message_panel_shows_messages_in_turn_and_then_hides()
    {
        var root = new UIRoot();
        var panel = root.OverlayLayer.Add(new UIMessagePanel());
        root.Frame(0f, 1280, 720, Pointer(-1, -1));
        panel.Show("First", 1f);
        panel.Show("Second", 1f);
        Assert.Equal("First", panel.Current);
        // The message on show is not counted as waiting.
        Assert.Equal(1, panel.Waiting);
        // 90 frames are 1.5 s, past First's one second and partway into Second; another 2 s
        // outlasts both.
        for (int i = 0; i < 90; i++) root.Frame(1f / 60f, 1280, 720, Pointer(-1, -1));
        Assert.Equal("Second", panel.Current);
        for (int i = 0; i < 120; i++) root.Frame(1f / 60f, 1280, 720, Pointer(-1, -1));
        Assert.False(panel.Visible);
    }
}
