using System.Numerics;

namespace Zolvani.Engine;

/// <summary>An axis-aligned rectangle; for screen rectangles, pixels from the top-left corner, y down.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inclusive of the top and left edges, exclusive of the bottom and right, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Overlaps(UiRect o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    /// <summary>The common part of both rectangles (zero size when they do not meet).</summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static UiRect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>Margins on the four sides, in reference pixels.</summary>
public readonly record struct UiInsets(float left, float top, float right, float bottom)
{
    public static UiInsets All(float v) => new(v, v, v, v);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Anchor and pivot points within a rectangle: (0, 0) is the top-left corner, (1, 1) the bottom-right.</summary>
public static class UiAnchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

/// <summary>Conventional canvas sort orders: higher draws on top and is hit first.</summary>
public static class UiLayer
{
    public const int Hud = 0;
    public const int Windows = 100;
    public const int Popups = 200;
    public const int Overlay = 300;
    public const int Loading = 400;
}

/// <summary>Scale and translation from a widget's local (reference-pixel) space to screen pixels. UI never rotates.</summary>
internal readonly record struct UiXform(float sx, float sy, float tx, float ty)
{
    public static readonly UiXform Identity = new(1, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(p.X * sx + tx, p.Y * sy + ty);

    public UiRect Apply(UiRect r) => new(r.x * sx + tx, r.y * sy + ty, r.width * sx, r.height * sy);

    /// <summary>This transform after a scale by <paramref name="s"/> about the local point <paramref name="pivot"/>.</summary>
    public UiXform ScaledAbout(Vector2 pivot, Vector2 s)
    {
        // local -> pivot + (p - pivot) * s -> this
        float ox = pivot.X - pivot.X * s.X, oy = pivot.Y - pivot.Y * s.Y;
        return new UiXform(sx * s.X, sy * s.Y, tx + ox * sx, ty + oy * sy);
    }
}

/// <summary>
/// A list of handlers that owners can add to, remove from or replace wholesale (a window swaps a
/// button's action). Invoking never allocates; a throwing handler is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception ex) { EngineLog.Exception(ex, "UI event handler"); }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in listeners)
        {
            try { l(value); }
            catch (Exception ex) { EngineLog.Exception(ex, "UI event handler"); }
        }
    }
}
