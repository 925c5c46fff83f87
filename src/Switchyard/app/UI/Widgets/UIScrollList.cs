using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// A vertical list of rows cut at its edges. It scrolls with the wheel, by dragging, and follows the focus
/// when the arrows move it to a row out of view. Rows are its children, laid out full width, one under another.
/// </summary>
public sealed class UIScrollList : UINode
{
    public float RowHeight = 72f;
    public float Spacing = 8f;
    public float Padding = 8f;
    /// <summary>Design units scrolled per wheel notch.</summary>
    public float WheelStep = 60f;
    private float _scroll;

    public UIScrollList(string name = "") : base(name)
    {
        ClipChildren = true;
        Size = new Vector2(600, 400);
    }

    /// <summary>How far the rows are scrolled up, in design units (0 = the first row at the top).</summary>
    public float Scroll { get => _scroll; set => _scroll = Math.Clamp(value, 0f, MaxScroll); }

    public float ContentHeight => Children.Count == 0 ? 0f : Padding * 2 + Children.Count * RowHeight + (Children.Count - 1) * Spacing;
    public float MaxScroll => MathF.Max(0f, ContentHeight - Size.Y);

    public T AddRow<T>(T row) where T : UINode
    {
        Add(row);
        return row;
    }

    protected override UIRect ContentRect(in UIRect r)
    {
        // The list's own height is known here; keep the scroll inside it if rows went away or the size changed.
        float max = MathF.Max(0f, ContentHeight - r.H);
        if (_scroll > max) _scroll = max;
        var ch = Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var row = ch[i];
            row.Stretch = false;
            row.Anchor = row.Pivot = Vector2.Zero;
            row.Offset = new Vector2(Padding, Padding + i * (RowHeight + Spacing));
            row.Size = new Vector2(r.W - Padding * 2, RowHeight);
        }
        return new UIRect(r.X, r.Y - _scroll, r.W, r.H);
    }

    public override bool HandleWheel(float notches)
    {
        float before = _scroll;
        Scroll = _scroll - notches * WheelStep;
        return true;
    }

    public override bool HandleDrag(Vector2 delta, Vector2 total)
    {
        if (MathF.Abs(total.Y) < MathF.Abs(total.X)) return false;
        Scroll = _scroll - delta.Y;
        return true;
    }

    public override void Update(float dt)
    {
        var focused = Owner?.Focus.Focused;
        if (focused == null || !Owner!.Focus.ShowRing) return;
        var ch = Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!UIRoot.IsInside(focused, ch[i])) continue;
            float top = Padding + i * (RowHeight + Spacing), bottom = top + RowHeight;
            if (top < _scroll) Scroll = top - Padding;
            else if (bottom > _scroll + Size.Y) Scroll = bottom - Size.Y + Padding;
            return;
        }
    }

    public override void Draw(UIDrawList list)
    {
        // A thin bar on the right tells there is more.
        float max = MaxScroll;
        if (max <= 0f) return;
        var r = Rect;
        float k = WorldScale;
        float h = r.H * (r.H / (ContentHeight * k));
        float y = r.Y + (r.H - h) * (_scroll / max);
        list.Rect(new UIRect(r.Right - 6 * k, y, 4 * k, h), new Color(1f, 1f, 1f, 0.45f * DrawAlpha), 2 * k);
    }
}

/// <summary>A row of tabs over pages: choosing a tab shows its page and hides the others.</summary>
public sealed class UITabs : UINode
{
    private readonly List<UIButton> _tabs = new();
    private readonly List<UINode> _pages = new();
    public float TabHeight = 52f, TabWidth = 200f;
    public event Action<int>? Selected;

    public UITabs(string name = "") : base(name) { }

    public int SelectedIndex { get; private set; } = -1;
    public IReadOnlyList<UIButton> Tabs => _tabs;

    /// <summary>Adds a tab with a locale key and the page it shows (the page fills the area under the tabs).</summary>
    public UINode AddTab(string textKey, UINode page)
    {
        int index = _tabs.Count;
        var tab = Add(new UIButton(Name + "Tab" + index, textKey, UIButtonLook.Plain));
        tab.Label.FontSize = UIStyle.BodySize;
        tab.Clicked += _ => Select(index);
        _tabs.Add(tab);
        Add(page);
        _pages.Add(page);
        if (SelectedIndex < 0) Select(0);
        else page.Visible = false;
        return page;
    }

    public void Select(int index)
    {
        if ((uint)index >= (uint)_tabs.Count) return;
        SelectedIndex = index;
        for (int i = 0; i < _tabs.Count; i++)
        {
            _tabs[i].Look = i == index ? UIButtonLook.Secondary : UIButtonLook.Plain;
            _pages[i].Visible = i == index;
        }
        Selected?.Invoke(index);
    }

    protected override void OnLayout()
    {
        for (int i = 0; i < _tabs.Count; i++) _tabs[i].Place(0, 0, i * (TabWidth + 8f), 0, TabWidth, TabHeight);
        for (int i = 0; i < _pages.Count; i++)
        {
            _pages[i].Stretch = false;
            _pages[i].Place(0, 0, 0, TabHeight + 12f, Size.X, Size.Y - TabHeight - 12f);
        }
    }
}
