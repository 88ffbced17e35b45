using System.Numerics;

namespace Zolvani.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer this frame. Positions are screen pixels from the top-left corner.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

public enum Key
{
    None, Escape, Space, Enter, Backspace, Tab, Up, Down, Left, Right, LeftShift, RightShift, LeftControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown,
}

/// <summary>What an input event is: a pointer going down, moving or up, a key going down or up.</summary>
public enum InputKind : byte { Down, Move, Up, KeyDown, KeyUp }

/// <summary>One queued input event, as a host hands it over (a recording keeps these).</summary>
public readonly record struct InputEvent(InputKind kind, int id, Vector2 pos, Key key);

/// <summary>
/// Input events queued by the host (window or test) and turned into per-frame state.
/// A press and release queued in the same frame are seen as Began this frame and Ended the next, so no tap is lost.
/// </summary>
public sealed class InputState
{
    private readonly Queue<InputEvent> queue = new();
    private readonly List<Touch> touches = new(4);
    private readonly Dictionary<int, Vector2> held = new();
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysUp = new();

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Hears every event as it is queued, before the frame that takes it (a session's recording).</summary>
    public Action<InputEvent>? Observer { get; set; }

    public void PointerDown(float x, float y, int id = 0) => Enqueue(new InputEvent(InputKind.Down, id, new Vector2(x, y), Key.None));
    public void PointerMove(float x, float y, int id = 0) => Enqueue(new InputEvent(InputKind.Move, id, new Vector2(x, y), Key.None));
    public void PointerUp(float x, float y, int id = 0) => Enqueue(new InputEvent(InputKind.Up, id, new Vector2(x, y), Key.None));
    public void KeyDown(Key key) => Enqueue(new InputEvent(InputKind.KeyDown, 0, default, key));
    public void KeyUp(Key key) => Enqueue(new InputEvent(InputKind.KeyUp, 0, default, key));

    /// <summary>Queues one event for the next frame (what the calls above do; a replay hands recorded ones back).</summary>
    public void Enqueue(InputEvent e)
    {
        queue.Enqueue(e);
        Observer?.Invoke(e);
    }

    /// <summary>A full tap: press now, release on the next frame.</summary>
    public void Tap(float x, float y) { PointerDown(x, y); PointerUp(x, y); }

    /// <summary>
    /// Reads as down in one frame and up in the next, since BeginFrame takes one event per key per
    /// frame.
    /// </summary>
    public void PressKey(Key key) { KeyDown(key); KeyUp(key); }

    public IReadOnlyList<Touch> Touches => touches;
    public bool IsKeyDown(Key k) => keysDown.Contains(k);
    public bool IsKeyHeld(Key k) => keysHeld.Contains(k);
    public bool IsKeyUp(Key k) => keysUp.Contains(k);

    internal void BeginFrame()
    {
        // Drop touches that ended last frame; the rest become stationary.
        touches.Clear();
        keysDown.Clear();
        keysUp.Clear();
        var began = new HashSet<int>();
        var ended = new HashSet<int>();
        var keysTouched = new HashSet<Key>();
        var moved = new Dictionary<int, Vector2>();

        while (queue.Count > 0)
        {
            var e = queue.Peek();
            bool conflict = e.kind switch
            {
                InputKind.Down => began.Contains(e.id) || ended.Contains(e.id),
                InputKind.Up => began.Contains(e.id) || ended.Contains(e.id),
                InputKind.KeyDown or InputKind.KeyUp => keysTouched.Contains(e.key),
                _ => false,
            };
            if (conflict) break;
            queue.Dequeue();
            switch (e.kind)
            {
                case InputKind.Down:
                    held[e.id] = e.pos; began.Add(e.id); PointerPosition = e.pos; break;
                case InputKind.Move:
                    if (held.ContainsKey(e.id)) { held[e.id] = e.pos; moved[e.id] = e.pos; }
                    PointerPosition = e.pos; break;
                case InputKind.Up:
                    if (held.Remove(e.id)) { ended.Add(e.id); moved[e.id] = e.pos; }
                    PointerPosition = e.pos; break;
                case InputKind.KeyDown:
                    keysTouched.Add(e.key);
                    if (keysHeld.Add(e.key)) keysDown.Add(e.key);
                    break;
                case InputKind.KeyUp:
                    keysTouched.Add(e.key);
                    if (keysHeld.Remove(e.key)) keysUp.Add(e.key);
                    break;
            }
        }

        foreach (var (id, pos) in held)
            touches.Add(new Touch(id, pos, began.Contains(id) ? TouchPhase.Began : moved.ContainsKey(id) ? TouchPhase.Moved : TouchPhase.Stationary));
        foreach (var id in ended)
            touches.Add(new Touch(id, moved[id], TouchPhase.Ended));
        touches.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
    }
}

/// <summary>Per-frame input as game code reads it.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so it follows whichever runtime is current for the caller.
    /// </summary>
    private static InputState State => Runtime.Current.Input;

    public static int touchCount => State.Touches.Count;
    /// <summary>
    /// The index is a place in the sorted list, not a finger id, and must be below touchCount.
    /// </summary>
    public static Touch GetTouch(int index) => State.Touches[index];
    public static Vector2 mousePosition => State.PointerPosition;

    /// <summary>
    /// Button 0 stands for the pointer with id 0; other buttons always read as false.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && HasPhase(TouchPhase.Began);
    public static bool GetMouseButtonUp(int button) => button == 0 && HasPhase(TouchPhase.Ended);
    public static bool GetMouseButton(int button) => button == 0 && State.Touches.Any(t => t.phase != TouchPhase.Ended);

    public static bool GetKeyDown(Key key) => State.IsKeyDown(key);
    public static bool GetKey(Key key) => State.IsKeyHeld(key);
    public static bool GetKeyUp(Key key) => State.IsKeyUp(key);

    private static bool HasPhase(TouchPhase p)
    {
        foreach (var t in State.Touches) if (t.fingerId == 0 && t.phase == p) return true;
        return false;
    }
}
