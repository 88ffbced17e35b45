using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// What the window reported since the last poll, handed to the engine's input queue in order. A press and a
/// release that both came between two frames are both queued, so the engine sees the press for a frame and
/// the release on the next one instead of nothing at all.
/// </summary>
public sealed class PollInput
{
    /// <summary>The left button is down as far as the engine has been told.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>One change of the left button, in the order the window reported it; repeats of the same state are dropped.</summary>
    public void Button(InputState input, bool down, Vector2 at)
    {
        if (down == PointerHeld) return;
        if (down) input.PointerDown(at.X, at.Y);
        else input.PointerUp(at.X, at.Y);
        PointerHeld = down;
    }

    /// <summary>
    /// The keys of one poll: every key pressed since the last poll goes down; a key goes up when the window saw
    /// it released, or when it was pressed in this poll and is already up again.
    /// </summary>
    public static void Keys(InputState input, IReadOnlyCollection<Key> pressed, IReadOnlyCollection<Key> released, Func<Key, bool> heldNow)
    {
        foreach (var k in pressed) input.KeyDown(k);
        foreach (var k in released) input.KeyUp(k);
        foreach (var k in pressed)
            if (!released.Contains(k) && !heldNow(k)) input.KeyUp(k);
    }
}
