/*
 * Runs iterator methods as routines owned by a component. The first Step runs the iterator up to
 * its first wait; each later Step checks the owner, the hold and the current wait, and calls
 * Advance when the wait is over. Advance keeps nested iterators on a stack and resumes the
 * innermost. A routine ends through Finish, whether it ran out, was stopped, threw or lost its
 * active owner.
 */
using System.Collections;

namespace Zolvani.Engine;

/// <summary>Waits a routine can yield. Yielding null waits one frame; yielding an IEnumerator runs it to its end first.</summary>
public abstract class YieldInstruction { }

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Counted in steps after the yield: 3 resumes on the third step, while 0 and 1 both resume on the
/// next.
/// </summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public int Frames { get; } = frames;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine owned by a component; it ends with the component or its object's deactivation.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> stack = new(2);
    private readonly Func<bool>? holdWhile;
    private object? wait;
    private float secondsLeft;
    private int framesLeft;
    /// <summary>
    /// Frame in which the current wait began. Timed waits ignore a step in that same frame, so time
    /// from before the yield is not counted.
    /// </summary>
    private int waitSetFrame = -1;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Coroutine(Component owner, IEnumerator routine, Func<bool>? holdWhile)
    {
        Owner = owner;
        this.holdWhile = holdWhile;
        stack.Push(routine);
    }

    /// <summary>
    /// May be called repeatedly, and from inside the routine's own code while Advance is running
    /// it.
    /// </summary>
    internal void Finish()
    {
        IsRunning = false;
        stack.Clear();
        wait = null;
    }

    internal void Step(float dt, bool first = false)
    {
        if (!IsRunning) return;
        if (Owner.destroyed || !Owner.gameObject.activeInHierarchy) { Finish(); return; }
        if (!first)
        {
            // Checked before the wait, so a held routine's timers and frame counts stand still.
            if (holdWhile is not null && Hold()) return;
            if (!WaitDone(dt)) return;
        }
        Advance();
    }

    private bool Hold()
    {
        try { return holdWhile!(); }
        catch (Exception ex) { Owner.runtime.Log.Exception(ex, $"routine hold of {Owner.GetType().Name}"); return false; }
    }

    private bool WaitDone(float dt)
    {
        switch (wait)
        {
            case null: return true;
            case WaitForSeconds:
                if (waitSetFrame == Owner.runtime.Time.frameCount) return false;
                secondsLeft -= dt;
                // The small tolerance keeps rounding from costing an extra frame: 0.5 seconds at
                // 0.1 per step ends on the fifth step even if a tiny remainder is left.
                return secondsLeft <= 1e-5f;
            case WaitForSecondsRealtime:
                if (waitSetFrame == Owner.runtime.Time.frameCount) return false;
                secondsLeft -= Owner.runtime.Time.unscaledDeltaTime;
                return secondsLeft <= 1e-5f;
            case WaitForFrames:
                return --framesLeft <= 0;
            case WaitUntil u:
                return Eval(u.Condition);
            case WaitWhile w:
                return !Eval(w.Condition);
            case Coroutine other:
                return !other.IsRunning;
            default:
                return true;
        }
    }

    private bool Eval(Func<bool> f)
    {
        try { return f(); }
        catch (Exception ex) { Owner.runtime.Log.Exception(ex, $"routine condition of {Owner.GetType().Name}"); return true; }
    }

    private void Advance()
    {
        wait = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            // An exception in a nested iterator ends the whole routine; the outer iterators are
            // not resumed.
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Owner.runtime.Log.Exception(ex, $"routine of {Owner.GetType().Name} on '{Owner.gameObject.name}'");
                Finish();
                return;
            }
            if (!IsRunning) return; // stopped from inside
            // A finished nested iterator hands back to its caller within the same step, so nesting
            // costs no extra frame.
            if (!more) { stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            SetWait(y);
            // A condition that is already met lets the routine go on at once instead of waiting a
            // frame.
            if (wait is WaitUntil or WaitWhile && WaitDone(0f)) { wait = null; continue; }
            return;
        }
        Finish();
    }

    private void SetWait(object? y)
    {
        wait = y;
        waitSetFrame = Owner.runtime.Time.frameCount;
        switch (y)
        {
            case WaitForSeconds s: secondsLeft = s.Seconds; break;
            case WaitForSecondsRealtime r: secondsLeft = r.Seconds; break;
            case WaitForFrames f: framesLeft = f.Frames; break;
        }
    }
}
