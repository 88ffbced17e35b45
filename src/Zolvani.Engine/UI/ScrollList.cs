using System.Numerics;

namespace Zolvani.Engine;

/// <summary>
/// A vertical list that stacks its visible children top to bottom, each as wide as the list (less
/// padding) and as tall as its <see cref="Widget.size"/>.Y, with <see cref="spacing"/> between them.
/// Hidden children take no room. The list clips its items, scrolls by dragging, and keeps the scroll
/// offset within the content. A press that does not move beyond the UI system's drag threshold
/// still clicks the item under it.
/// </summary>
public class ScrollList : Panel
{
    private float spacingValue;
    private UiInsets paddingValue;
    private float scrollValue;
    private float contentHeightValue;

    public ScrollList(string name = "ScrollList") : base(name)
    {
        color = Color.Clear;
        clipChildren = true;
        size = new Vector2(600, 800);
    }

    /// <summary>Gap between items, in reference pixels.</summary>
    public float spacing
    {
        get => spacingValue;
        set { if (spacingValue != value) { spacingValue = value; MarkLayoutDirty(); } }
    }

    public UiInsets padding
    {
        get => paddingValue;
        set { if (paddingValue != value) { paddingValue = value; MarkLayoutDirty(); } }
    }

    /// <summary>How far the content has moved up, in reference pixels, within 0..<see cref="maxScroll"/>.</summary>
    public float scrollOffset
    {
        get { EnsureLayout(); return scrollValue; }
        set
        {
            EnsureLayout();
            float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, MaxScrollFor(contentHeightValue));
            if (v == scrollValue) return;
            scrollValue = v;
            MarkLayoutDirty();
            onScrolled.Invoke(v);
        }
    }

    /// <summary>Raised with the new offset when the list scrolls.</summary>
    public UiEvent<float> onScrolled { get; } = new();

    /// <summary>Height of all visible items with spacing and padding, in reference pixels.</summary>
    public float contentHeight
    {
        get { EnsureLayout(); return contentHeightValue; }
    }

    public float viewportHeight => layoutRect.height;

    public float maxScroll
    {
        get { EnsureLayout(); return MaxScrollFor(contentHeightValue); }
    }

    /// <summary>0 at the top, 1 at the bottom (0 when nothing scrolls).</summary>
    public float normalizedPosition
    {
        get { float m = maxScroll; return m <= 0 ? 0 : scrollOffset / m; }
        set => scrollOffset = MathUtil.Clamp01(value) * maxScroll;
    }

    public void ScrollToTop() => scrollOffset = 0;

    public void ScrollToBottom() => scrollOffset = float.MaxValue;

    /// <summary>Scrolls the least amount that brings <paramref name="item"/> (a direct child) fully into view.</summary>
    public void ScrollIntoView(Widget item)
    {
        if (item.parent != this || !item.visible) return;
        EnsureLayout();
        float itemTop = item.localRect.y - localRect.y + scrollValue;
        float itemBottom = itemTop + item.localRect.height;
        if (itemTop < scrollValue + paddingValue.top) scrollOffset = itemTop - paddingValue.top;
        else if (itemBottom > scrollValue + localRect.height - paddingValue.bottom) scrollOffset = itemBottom + paddingValue.bottom - localRect.height;
    }

    private float MaxScrollFor(float content) => MathF.Max(0, content - localRect.height);

    internal override void ArrangeChildren()
    {
        var box = localRect;
        float cursor = 0;
        int shown = 0;
        foreach (var c in childList)
        {
            if (!c.visible) continue;
            if (shown++ > 0) cursor += spacingValue;
            cursor += MathF.Max(0, c.size.Y);
        }
        contentHeightValue = shown == 0 ? 0 : paddingValue.vertical + cursor;
        // Content may have shrunk since the offset was set.
        scrollValue = Math.Clamp(scrollValue, 0, MaxScrollFor(contentHeightValue));

        float y = box.y + paddingValue.top - scrollValue;
        float x = box.x + paddingValue.left;
        float w = MathF.Max(0, box.width - paddingValue.horizontal);
        foreach (var c in childList)
        {
            float h = MathF.Max(0, c.size.Y);
            c.Layout(new UiRect(x, y, w, h), xform);
            if (!c.visible) continue;
            y += h + spacingValue;
        }
    }

    /// <summary>Moves the content by a drag of <paramref name="screenDeltaY"/> screen pixels (down is positive, scrolling towards the top).</summary>
    internal void DragBy(float screenDeltaY)
    {
        float perRef = screenScale.Y;
        if (perRef <= 0) return;
        scrollOffset = scrollValue - screenDeltaY / perRef;
    }
}
