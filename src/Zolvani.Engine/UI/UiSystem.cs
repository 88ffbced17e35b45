using System.Numerics;

namespace Zolvani.Engine;

/// <summary>One widget to draw, in draw order, with the clip rectangle and opacity inherited from above.</summary>
public readonly record struct UiDrawItem(Widget widget, UiRect rect, UiRect clip, float alpha);

/// <summary>
/// The UI of one runtime: the canvases on screen, hit testing, and turning each frame's touches into
/// presses, clicks and drags. The front end only draws what <see cref="CollectDrawList"/> returns.
/// </summary>
public sealed class UiSystem
{
    private sealed class Pointer
    {
        public Vector2 start, last;
        public Selectable? press;
        public ScrollList? scroll;
        public bool dragging;
    }

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawOrder = new();
    private bool orderDirty;
    private long nextSeq;
    private readonly Dictionary<int, Pointer> pointers = new();
    private readonly Dictionary<int, bool> startedOverUi = new();
    private readonly List<int> scratchIds = new();

    /// <summary>Text measurement for labels; the front end installs one backed by its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>How far, in reference pixels, a press on a scroll list may move and still click instead of scrolling.</summary>
    public float dragThreshold { get; set; } = 16f;

    /// <summary>The canvases shown, bottom first (the order they are drawn in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortIfNeeded(); return drawOrder; }
    }

    public Canvas CreateCanvas(string name, int sortOrder = 0)
    {
        var c = new Canvas(name, sortOrder);
        AddCanvas(c);
        return c;
    }

    /// <summary>Shows <paramref name="canvas"/>; among equal sort orders, the one added last is on top.</summary>
    public void AddCanvas(Canvas canvas)
    {
        if (canvas.isDestroyed) throw new InvalidOperationException($"Canvas '{canvas.name}' was destroyed.");
        if (canvas.system == this) return;
        canvas.system?.RemoveCanvas(canvas);
        canvas.system = this;
        canvas.addedSeq = nextSeq++;
        canvases.Add(canvas);
        orderDirty = true;
        Widget.RefreshShown(canvas);
    }

    public bool RemoveCanvas(Canvas canvas)
    {
        if (canvas.system != this) return false;
        DetachCanvas(canvas);
        Widget.RefreshShown(canvas);
        return true;
    }

    internal void DetachCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        canvas.system = null;
        orderDirty = true;
    }

    internal void MarkCanvasOrderDirty() => orderDirty = true;

    private void SortIfNeeded()
    {
        if (!orderDirty) return;
        orderDirty = false;
        drawOrder.Clear();
        drawOrder.AddRange(canvases);
        drawOrder.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.addedSeq.CompareTo(b.addedSeq));
    }

    // ----- hit testing -----

    /// <summary>
    /// The topmost visible widget that catches a tap at <paramref name="screenPos"/>: a raycast
    /// target under the point, or a visible modal widget that blocks everything below it. Null when
    /// the tap reaches the game.
    /// </summary>
    public Widget? Raycast(Vector2 screenPos)
    {
        SortIfNeeded();
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var c = drawOrder[i];
            if (!c.visible) continue;
            c.EnsureLayout();
            var hit = Hit(c, screenPos, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Whether a tap at <paramref name="screenPos"/> lands on the UI (and so must not act on the playfield).</summary>
    public bool IsPointerOverUI(Vector2 screenPos) => Raycast(screenPos) is not null;

    /// <summary>Whether the press of <paramref name="fingerId"/> began over the UI; readable until the frame after it ends.</summary>
    public bool PressStartedOverUI(int fingerId) => startedOverUi.TryGetValue(fingerId, out bool over) && over;

    // Children before the widget itself (they are drawn over it), last child first.
    private static Widget? Hit(Widget w, Vector2 p, bool insideClip)
    {
        if (!w.visible) return null;
        var r = w.rectNoCheck;
        bool inside = r.Contains(p);
        bool childClip = insideClip && (!w.clipChildren || inside);
        var kids = w.childList;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = Hit(kids[i], p, childClip);
            if (hit is not null) return hit;
        }
        if (insideClip && inside && w.raycastTarget) return w;
        return w.modal ? w : null;
    }

    private static Selectable? SelectableFor(Widget? hit)
    {
        for (var w = hit; w is not null; w = w.parent)
            if (w is Selectable s) return s;
        return null;
    }

    private static ScrollList? ScrollListFor(Widget? hit)
    {
        for (var w = hit; w is not null; w = w.parent)
            if (w is ScrollList s) return s;
        return null;
    }

    // ----- input -----

    /// <summary>Turns this frame's touches into presses, drags and clicks. Runs before the game's Update.</summary>
    internal void ProcessInput(InputState input)
    {
        var touches = input.Touches;

        // Forget fingers that are gone (ended last frame or vanished without an end).
        scratchIds.Clear();
        foreach (var id in startedOverUi.Keys)
            if (!HasTouch(touches, id)) scratchIds.Add(id);
        foreach (var id in scratchIds) startedOverUi.Remove(id);
        scratchIds.Clear();
        foreach (var (id, _) in pointers)
            if (!HasTouch(touches, id)) scratchIds.Add(id);
        foreach (var id in scratchIds) Release(id, default, click: false);

        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Press(t.fingerId, t.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(t.fingerId, t.position);
                    break;
                case TouchPhase.Ended:
                    Move(t.fingerId, t.position);
                    Release(t.fingerId, t.position, click: true);
                    break;
                case TouchPhase.Canceled:
                    Release(t.fingerId, t.position, click: false);
                    break;
            }
        }
    }

    private static bool HasTouch(IReadOnlyList<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == id) return true;
        return false;
    }

    private void Press(int id, Vector2 pos)
    {
        if (pointers.ContainsKey(id)) Release(id, pos, click: false);
        var hit = Raycast(pos);
        startedOverUi[id] = hit is not null;
        var sel = SelectableFor(hit);
        var p = new Pointer
        {
            start = pos,
            last = pos,
            press = sel is { canActivate: true } ? sel : null,
            scroll = ScrollListFor(hit) is { visibleInHierarchy: true, interactableInHierarchy: true } list ? list : null,
        };
        if (p.press is not null) p.press.isPressed = true;
        pointers[id] = p;
    }

    private void Move(int id, Vector2 pos)
    {
        if (!pointers.TryGetValue(id, out var p) || pos == p.last) return;
        if (!p.dragging && p.scroll is not null && p.scroll.visibleInHierarchy)
        {
            float threshold = dragThreshold * p.scroll.screenScale.Y;
            if (Vector2.Distance(pos, p.start) > threshold)
            {
                // The press turns into a scroll: the item under it will not click.
                p.dragging = true;
                if (p.press is not null) { p.press.isPressed = false; p.press = null; }
                p.last = p.start; // the content follows the finger from where it went down
            }
        }
        if (p.dragging && p.scroll is { visibleInHierarchy: true, interactableInHierarchy: true })
            p.scroll.DragBy(pos.Y - p.last.Y);
        if (p.press is not null)
            p.press.isPressed = SelectableFor(Raycast(pos)) == p.press;
        p.last = pos;
    }

    private void Release(int id, Vector2 pos, bool click)
    {
        if (!pointers.Remove(id, out var p)) return;
        if (p.press is null) return;
        p.press.isPressed = false;
        if (click && !p.dragging && SelectableFor(Raycast(pos)) == p.press)
            p.press.Click();
    }

    // ----- drawing -----

    /// <summary>Fills <paramref name="into"/> with every widget to draw this frame, bottom first.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        SortIfNeeded();
        var screen = new UiRect(0, 0, Screen.width, Screen.height);
        foreach (var c in drawOrder)
        {
            if (!c.visible) continue;
            c.EnsureLayout();
            Collect(c, screen, 1f, into);
        }
    }

    private static void Collect(Widget w, UiRect clip, float alpha, List<UiDrawItem> into)
    {
        if (!w.visible) return;
        float a = alpha * w.alpha;
        if (a <= 0) return;
        var r = w.rectNoCheck;
        if (w is not Canvas && r.Overlaps(clip)) into.Add(new UiDrawItem(w, r, clip, a));
        var childClip = w.clipChildren ? clip.Intersect(r) : clip;
        foreach (var c in w.childList) Collect(c, childClip, a, into);
    }

    // ----- lookup and headless driving -----

    /// <summary>The widget at "Canvas/Child/…"; the first name is a canvas.</summary>
    public Widget? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var c in Canvases)
        {
            if (c.name != parts[0]) continue;
            var found = parts.Length == 1 ? c : c.Find(parts[1]);
            if (found is not null) return found;
        }
        return null;
    }

    public T? Find<T>(string path) where T : Widget => Find(path) as T;

    /// <summary>The first widget named <paramref name="name"/> of type <typeparamref name="T"/> on any canvas, topmost canvas first.</summary>
    public T? FindByName<T>(string name) where T : Widget
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].name == name && list[i] is T self) return self;
            var found = list[i].FindDescendant<T>(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Queues a tap at the centre of <paramref name="widget"/> into the current runtime's input (or
    /// <paramref name="input"/>): it goes down on the next frame and up on the one after, where the
    /// click fires if the tap still lands on it. Returns the point tapped.
    /// </summary>
    public Vector2 Tap(Widget widget, InputState? input = null)
    {
        var c = widget.rect.center;
        (input ?? Runtime.Current.Input).Tap(c.X, c.Y);
        return c;
    }

    /// <inheritdoc cref="Tap(Widget, InputState?)"/>
    public Vector2 Tap(string path, InputState? input = null) => Tap(Require<Widget>(path), input);

    /// <summary>Clicks the control at <paramref name="path"/> directly; false when it is hidden or not interactable.</summary>
    public bool Click(string path) => Require<Selectable>(path).Click();

    private T Require<T>(string path) where T : Widget
        => Find<T>(path) ?? throw new InvalidOperationException($"No {typeof(T).Name} at '{path}'.");
}
