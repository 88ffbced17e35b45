using System.Numerics;

namespace Zolvani.Engine;

/// <summary>
/// A node of the retained UI tree. Layout follows anchors: <see cref="anchorMin"/> and
/// <see cref="anchorMax"/> pick a box within the parent's rectangle (0..1, top-left origin);
/// the widget's size is that box's size plus <see cref="size"/>, and its <see cref="pivot"/> sits at
/// the box's pivot point moved by <see cref="offset"/>. Sizes and offsets are reference pixels; the
/// canvas at the root scales them to the screen. Children draw after (over) their parent, in order.
/// </summary>
public class Widget
{
    internal readonly List<Widget> childList = new();
    private Widget? parentWidget;
    private string widgetName;
    private bool isVisible = true;
    private bool isInteractable = true;
    private Vector2 anchorMinValue = UiAnchor.Center;
    private Vector2 anchorMaxValue = UiAnchor.Center;
    private Vector2 pivotValue = UiAnchor.Center;
    private Vector2 offsetValue;
    private Vector2 sizeValue = new(100, 100);
    private Vector2 scaleValue = Vector2.One;

    // Layout results, valid while the root is not dirty and the screen size is unchanged.
    internal UiRect localRect;
    internal UiXform xform = UiXform.Identity;
    private UiRect screenRect;
    private bool layoutDirty = true;
    private int layoutScreenW = -1, layoutScreenH = -1;

    private bool shownCached;
    private bool destroyed;

    public Widget(string name = "Widget")
    {
        widgetName = name;
    }

    public string name
    {
        get => widgetName;
        set => widgetName = value ?? "";
    }

    public Widget? parent => parentWidget;
    public IReadOnlyList<Widget> children => childList;
    public int childCount => childList.Count;

    /// <summary>The topmost ancestor (the canvas when the widget is on one).</summary>
    public Widget root
    {
        get
        {
            var w = this;
            while (w.parent is not null) w = w.parent;
            return w;
        }
    }

    /// <summary>The canvas at the root of this widget's tree, if any.</summary>
    public Canvas? canvas => root as Canvas;

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string path => parent is null ? widgetName : parent.path + "/" + widgetName;

    public bool isDestroyed => destroyed;

    // ----- flags -----

    /// <summary>Hidden widgets and everything under them are neither drawn nor hit.</summary>
    public bool visible
    {
        get => isVisible;
        set
        {
            if (isVisible == value) return;
            isVisible = value;
            MarkLayoutDirty(); // lists skip hidden items
            RefreshShown(this);
        }
    }

    /// <summary>
    /// True when this widget and all its ancestors are visible and the tree hangs under a canvas
    /// that the UI system shows.
    /// </summary>
    public bool visibleInHierarchy
    {
        get
        {
            if (destroyed) return false;
            Widget w = this;
            while (true)
            {
                if (!w.isVisible) return false;
                if (w.parent is null) break;
                w = w.parent;
            }
            return w is Canvas { system: not null };
        }
    }

    /// <summary>Raised with the new value when <see cref="visibleInHierarchy"/> changes (shown, hidden, attached, detached, destroyed).</summary>
    public event Action<bool>? visibilityChanged;

    /// <summary>Whether controls react to the pointer. A non-interactable widget disables controls under it too.</summary>
    public bool interactable
    {
        get => isInteractable;
        set => isInteractable = value;
    }

    public bool interactableInHierarchy
    {
        get
        {
            for (var w = this; w is not null; w = w.parent)
                if (!w.isInteractable) return false;
            return true;
        }
    }

    /// <summary>Whether the widget catches taps under its rectangle (and so hides them from the game).</summary>
    public bool raycastTarget { get; set; }

    /// <summary>While visible, taps anywhere that miss this widget's subtree stop here instead of reaching anything below.</summary>
    public bool modal { get; set; }

    /// <summary>Descendants are drawn and hit only inside this widget's rectangle.</summary>
    public bool clipChildren { get; set; }

    /// <summary>Opacity of this widget and its subtree, multiplied down the tree.</summary>
    public float alpha { get; set; } = 1f;

    // ----- layout properties -----

    public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue != value) { anchorMinValue = value; MarkLayoutDirty(); } } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue != value) { anchorMaxValue = value; MarkLayoutDirty(); } } }
    public Vector2 pivot { get => pivotValue; set { if (pivotValue != value) { pivotValue = value; MarkLayoutDirty(); } } }

    /// <summary>Shift of the pivot from its anchored point, in reference pixels.</summary>
    public Vector2 offset { get => offsetValue; set { if (offsetValue != value) { offsetValue = value; MarkLayoutDirty(); } } }

    /// <summary>Size in reference pixels on top of the anchor box: the full size when both anchors meet, a grow/shrink when stretched.</summary>
    public Vector2 size { get => sizeValue; set { if (sizeValue != value) { sizeValue = value; MarkLayoutDirty(); } } }

    /// <summary>Scale about the pivot, applied to the widget and its subtree (pulses, meters).</summary>
    public Vector2 scale { get => scaleValue; set { if (scaleValue != value) { scaleValue = value; MarkLayoutDirty(); } } }

    /// <summary>The rectangle on screen, in pixels from the top-left corner.</summary>
    public UiRect rect
    {
        get { EnsureLayout(); return screenRect; }
    }

    /// <summary>The screen rectangle from the last layout; callers have brought the root's layout up to date.</summary>
    internal UiRect rectNoCheck => screenRect;

    /// <summary>The rectangle in the parent's reference-pixel space, before this widget's own scale.</summary>
    public UiRect layoutRect
    {
        get { EnsureLayout(); return localRect; }
    }

    /// <summary>Screen pixels per reference pixel at this widget (canvas scale times every scale above and including it).</summary>
    public Vector2 screenScale
    {
        get { EnsureLayout(); return new Vector2(xform.sx, xform.sy); }
    }

    // ----- tree -----

    /// <summary>Appends <paramref name="child"/> as the last (topmost) child and returns it.</summary>
    public T Add<T>(T child) where T : Widget
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this widget under <paramref name="newParent"/> at <paramref name="index"/> (−1: last). Null detaches it.</summary>
    public void SetParent(Widget? newParent, int index = -1)
    {
        if (destroyed) return;
        if (newParent is not null)
        {
            if (this is Canvas) throw new InvalidOperationException("A canvas is always a root.");
            if (newParent.destroyed) throw new InvalidOperationException($"Cannot attach '{name}' to destroyed widget '{newParent.name}'.");
            for (var w = newParent; w is not null; w = w.parent)
                if (w == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent.name}'.");
        }
        if (parent == newParent && newParent is not null)
        {
            SetSiblingIndex(index < 0 ? newParent.childList.Count - 1 : index);
            return;
        }
        if (parent is not null)
        {
            parent.MarkLayoutDirty();
            parent.childList.Remove(this);
        }
        parentWidget = newParent;
        if (newParent is not null)
        {
            if (index < 0 || index > newParent.children.Count) newParent.childList.Add(this);
            else newParent.childList.Insert(index, this);
        }
        MarkLayoutDirty();
        RefreshShown(this);
    }

    public int siblingIndex => parentWidget?.childList.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        var list = parent.childList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkLayoutDirty();
    }

    /// <summary>Draws this widget over its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Removes this widget and its subtree for good; they report hidden and can no longer be attached.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        var shownBefore = new List<Widget>();
        CollectShown(this, shownBefore);
        if (parent is not null)
        {
            parent.MarkLayoutDirty();
            parent.childList.Remove(this);
            parentWidget = null;
        }
        MarkDestroyed(this);
        if (this is Canvas c) c.system?.DetachCanvas(c);
        foreach (var w in shownBefore)
        {
            w.shownCached = false;
            w.RaiseVisibilityChanged(false);
        }
    }

    public void DestroyChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
    }

    private static void MarkDestroyed(Widget w)
    {
        w.destroyed = true;
        foreach (var c in w.childList) MarkDestroyed(c);
    }

    private static void CollectShown(Widget w, List<Widget> into)
    {
        if (w.shownCached) into.Add(w);
        foreach (var c in w.childList) CollectShown(c, into);
    }

    // ----- lookup -----

    /// <summary>The descendant at a '/'-separated path of child names relative to this widget ("Window/Buttons/Ok").</summary>
    public Widget? Find(string path)
    {
        Widget? w = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Widget? next = null;
            foreach (var c in w.childList)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            w = next;
        }
        return w;
    }

    public T? Find<T>(string path) where T : Widget => Find(path) as T;

    /// <summary>The first descendant (depth first, in child order, hidden ones included) with this name.</summary>
    public Widget? FindDescendant(string name) => FindDescendant<Widget>(name);

    public T? FindDescendant<T>(string name) where T : Widget
    {
        foreach (var c in childList)
        {
            if (c.name == name && c is T t) return t;
            var deeper = c.FindDescendant<T>(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Every descendant, depth first in draw order.</summary>
    public IEnumerable<Widget> Descendants()
    {
        foreach (var c in childList)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public bool IsDescendantOf(Widget ancestor)
    {
        for (var w = parent; w is not null; w = w.parent)
            if (w == ancestor) return true;
        return false;
    }

    public override string ToString() => $"{GetType().Name} '{path}'";

    // ----- layout -----

    internal void MarkLayoutDirty() => root.layoutDirty = true;

    internal void EnsureLayout()
    {
        var r = root;
        if (r.layoutDirty || r.layoutScreenW != Screen.width || r.layoutScreenH != Screen.height)
            r.LayoutAsRoot();
    }

    private void LayoutAsRoot()
    {
        layoutDirty = false;
        layoutScreenW = Screen.width;
        layoutScreenH = Screen.height;
        if (this is Canvas c)
        {
            float s = c.ComputeScaleFactor();
            Layout(new UiRect(0, 0, Screen.width / s, Screen.height / s), new UiXform(s, s, 0, 0));
        }
        else
        {
            // A detached tree lays out as if it sat on a default canvas.
            float s = Canvas.ScaleFactorFor(Canvas.DefaultReferenceResolution, CanvasScaleMode.Expand, 0f);
            var screenLocal = new UiRect(0, 0, Screen.width / s, Screen.height / s);
            Layout(AnchoredRect(this, screenLocal), new UiXform(s, s, 0, 0));
        }
    }

    internal void Layout(UiRect local, UiXform parentXform)
    {
        localRect = local;
        if (scaleValue == Vector2.One || this is Canvas) xform = parentXform;
        else
        {
            var p = new Vector2(local.x + pivotValue.X * local.width, local.y + pivotValue.Y * local.height);
            xform = parentXform.ScaledAbout(p, scaleValue);
        }
        screenRect = xform.Apply(local);
        ArrangeChildren();
    }

    /// <summary>Lays out the direct children inside <see cref="localRect"/>; lists override this.</summary>
    internal virtual void ArrangeChildren()
    {
        foreach (var c in childList) c.Layout(AnchoredRect(c, localRect), xform);
    }

    internal static UiRect AnchoredRect(Widget w, UiRect p)
    {
        float ax0 = p.x + w.anchorMinValue.X * p.width, ax1 = p.x + w.anchorMaxValue.X * p.width;
        float ay0 = p.y + w.anchorMinValue.Y * p.height, ay1 = p.y + w.anchorMaxValue.Y * p.height;
        float width = MathF.Max(0, ax1 - ax0 + w.sizeValue.X);
        float height = MathF.Max(0, ay1 - ay0 + w.sizeValue.Y);
        float px = ax0 + (ax1 - ax0) * w.pivotValue.X + w.offsetValue.X;
        float py = ay0 + (ay1 - ay0) * w.pivotValue.Y + w.offsetValue.Y;
        return new UiRect(px - w.pivotValue.X * width, py - w.pivotValue.Y * height, width, height);
    }

    // ----- visibility bookkeeping -----

    /// <summary>Brings the cached shown state of <paramref name="top"/>'s subtree up to date and raises the changes.</summary>
    internal static void RefreshShown(Widget top)
    {
        List<Widget>? changed = null;
        bool parentShown = top.parent?.visibleInHierarchy ?? top is Canvas { system: not null };
        Walk(top, parentShown, ref changed);
        if (changed is null) return;
        foreach (var w in changed) w.RaiseVisibilityChanged(w.shownCached);

        static void Walk(Widget w, bool parentShown, ref List<Widget>? changed)
        {
            bool shown = parentShown && w.isVisible && !w.destroyed;
            if (shown != w.shownCached)
            {
                w.shownCached = shown;
                (changed ??= new List<Widget>()).Add(w);
            }
            foreach (var c in w.childList) Walk(c, shown, ref changed);
        }
    }

    private void RaiseVisibilityChanged(bool shown)
    {
        var handler = visibilityChanged;
        if (handler is null) return;
        try { handler(shown); }
        catch (Exception ex) { EngineLog.Exception(ex, $"visibility handler of {this}"); }
    }
}

/// <summary>Layout shortcuts that keep the widget's own type for chaining.</summary>
public static class WidgetLayout
{
    /// <summary>Anchors at one point, the pivot on that same point (so the offset moves inward from it), with a fixed size.</summary>
    public static T Place<T>(this T w, Vector2 anchorAndPivot, Vector2 offset, Vector2 size) where T : Widget
    {
        w.anchorMin = w.anchorMax = w.pivot = anchorAndPivot;
        w.offset = offset;
        w.size = size;
        return w;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public static T Stretch<T>(this T w, UiInsets margin = default) where T : Widget
    {
        w.anchorMin = UiAnchor.TopLeft;
        w.anchorMax = UiAnchor.BottomRight;
        w.pivot = UiAnchor.Center;
        w.size = new Vector2(-margin.horizontal, -margin.vertical);
        w.offset = new Vector2((margin.left - margin.right) * 0.5f, (margin.top - margin.bottom) * 0.5f);
        return w;
    }

    /// <summary>Spans the parent's width (less margins) with a fixed height, along the top, middle or bottom (vertical anchor 0, 0.5 or 1).</summary>
    public static T StretchHorizontally<T>(this T w, float verticalAnchor, float height, float offsetY = 0, float marginLeft = 0, float marginRight = 0) where T : Widget
    {
        w.anchorMin = new Vector2(0, verticalAnchor);
        w.anchorMax = new Vector2(1, verticalAnchor);
        w.pivot = new Vector2(0.5f, verticalAnchor);
        w.size = new Vector2(-(marginLeft + marginRight), height);
        w.offset = new Vector2((marginLeft - marginRight) * 0.5f, offsetY);
        return w;
    }
}
