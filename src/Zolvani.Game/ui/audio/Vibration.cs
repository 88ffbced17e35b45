using Zolvani.Engine;

namespace Zolvani.Game.Ui.Audio;

/// <summary>What the platform offers to vibrate. Timings are in milliseconds.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }

    void Vibrate(long milliseconds);

    /// <summary>
    /// Plays <paramref name="pattern"/>: a wait, then alternately on and off times. After the last timing it
    /// starts again from index <paramref name="repeat"/>, or stops when that is -1.
    /// </summary>
    void Vibrate(long[] pattern, int repeat);

    void Cancel();
}

/// <summary>
/// Haptic feedback. Every request goes through here, does nothing while the player has switched vibration
/// off, and never lets a failing device reach the game: failures are logged and forgotten. The device is the
/// runtime's registered <see cref="IVibrator"/>; with none (headless) there is no vibrator.
/// </summary>
public static class Vibration
{
    private static readonly RuntimeLocal<bool> switchedOff = new();

    /// <summary>The player has switched vibration off (saved with the settings); per runtime.</summary>
    public static bool vibrationOff
    {
        get => switchedOff.Value;
        set => switchedOff.Value = value;
    }

    /// <summary>The platform's vibrator in the current runtime; the desktop registers one, headless runs have none.</summary>
    public static IVibrator? device => Runtime.Current.Services.Get<IVibrator>();

    /// <summary>Fifty-one timings: a wait, then twenty-five pulses that swell and fade again. Played once.</summary>
    public static readonly long[] longPattern = BuildLongPattern();

    /// <summary>Registers a device that can only give a pulse of some milliseconds (patterns are played for it).</summary>
    public static void Install(Action<int> pulse)
    {
        var runtime = Runtime.Current;
        runtime.Services.Register<IVibrator>(new PulseVibrator(pulse, runtime));
    }

    public static void SmallVibrate() => Vibrate(30);

    /// <summary>A cat dropped onto the playfield.</summary>
    public static void MediumVibrate() => Vibrate(80);

    /// <summary>A cat or game card collected, the end of the three-sevens event, the big-shake coin.</summary>
    public static void BigVibrate() => Vibrate(120);

    public static void Vibrate(long milliseconds)
    {
        if (vibrationOff || milliseconds <= 0) return;
        var d = device;
        if (d is null) return;
        try { d.Vibrate(milliseconds); }
        catch (Exception ex) { Failed(ex); }
    }

    public static void Vibrate(long[] pattern, int repeat)
    {
        if (vibrationOff || pattern is not { Length: > 0 }) return;
        var d = device;
        if (d is null) return;
        // A repeat index outside the pattern cannot be looped to: play it once.
        if (repeat < -1 || repeat >= pattern.Length) repeat = -1;
        try { d.Vibrate((long[])pattern.Clone(), repeat); }
        catch (Exception ex) { Failed(ex); }
    }

    /// <summary>Stops a vibration or pattern in progress (also while vibration is switched off).</summary>
    public static void Cancel()
    {
        var d = device;
        if (d is null) return;
        try { d.Cancel(); }
        catch (Exception ex) { Failed(ex); }
    }

    public static bool HasVibrator()
    {
        var d = device;
        if (d is null) return false;
        try { return d.HasVibrator; }
        catch (Exception ex) { Failed(ex); return false; }
    }

    public static void LongVibratePattern() => Vibrate(longPattern, -1);

    internal static void Failed(Exception ex) => EngineLog.Warning($"Can't Vibrate: {ex.Message}");

    private static long[] BuildLongPattern()
    {
        var p = new long[51];
        p[0] = 0;
        for (int i = 0; i < 25; i++)
        {
            // Pulses rise to the middle of the pattern and fall back, with short even gaps.
            int fromEdge = Math.Min(i, 24 - i);
            p[1 + 2 * i] = 40 + 10 * fromEdge;
            p[2 + 2 * i] = 60;
        }
        p[50] = 0;
        return p;
    }
}

/// <summary>
/// A vibrator for a device that can only pulse for a while (the desktop's short screen shake): patterns are
/// walked here, on the world's tweens in real time, one pulse per on-time.
/// </summary>
public sealed class PulseVibrator : IVibrator
{
    private readonly Action<int> pulse;
    private long[]? pattern;
    private int repeat;
    private int next;
    private Tween? wait;
    // When the current timing ends, in real time: each wait is measured from here, so frame rounding never adds up.
    private float due;

    private readonly Runtime world;

    /// <summary>A vibrator that walks its patterns on the tweens of <paramref name="runtime"/> (default: the current one).</summary>
    public PulseVibrator(Action<int> pulse, Runtime? runtime = null)
    {
        this.pulse = pulse;
        world = runtime ?? Runtime.Current;
    }

    public bool HasVibrator => true;

    /// <summary>A pattern is being played.</summary>
    public bool IsPlayingPattern => pattern is not null;

    public void Vibrate(long milliseconds)
    {
        Cancel();
        Pulse(milliseconds);
    }

    public void Vibrate(long[] pattern, int repeat)
    {
        Cancel();
        if (pattern.Length == 0) return;
        this.pattern = pattern;
        this.repeat = repeat >= 0 && repeat < pattern.Length ? repeat : -1;
        next = 0;
        due = world.Time.unscaledTime;
        Step();
    }

    public void Cancel()
    {
        wait?.Kill();
        wait = null;
        pattern = null;
    }

    private void Step()
    {
        wait = null;
        var p = pattern;
        if (p is null) return;
        if (Vibration.vibrationOff) { pattern = null; return; }
        // Zero timings take no time; one pass over the whole pattern with nothing to wait for would spin for ever.
        for (int guard = 0; guard <= p.Length; guard++)
        {
            if (next >= p.Length)
            {
                if (repeat < 0) break;
                next = repeat;
            }
            long ms = p[next];
            bool on = (next & 1) == 1;
            next++;
            if (ms <= 0) continue;
            if (on) Pulse(ms);
            if (pattern != p) return; // the pulse cancelled or replaced the pattern
            due += ms / 1000f;
            wait = world.Tweens.Delay(Math.Max(0f, due - world.Time.unscaledTime), Step).SetUnscaledTime();
            return;
        }
        pattern = null;
    }

    private void Pulse(long milliseconds)
    {
        if (milliseconds <= 0) return;
        try { pulse((int)Math.Min(milliseconds, int.MaxValue)); }
        catch (Exception ex) { Vibration.Failed(ex); }
    }
}
