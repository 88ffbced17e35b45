using System.Numerics;

namespace Zolvani.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances in Update with scaled frame time.</summary>
    Normal,
    /// <summary>Advances in FixedUpdate, once per physics step, so a kinematic body it moves keeps in step with physics.</summary>
    Physics,
    /// <summary>Advances in Update with real time (ignores <see cref="Time.timeScale"/>).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters (bools, triggers, floats, ints) steer
/// transitions between states whose clips pose the object. <see cref="speed"/> scales playback; 0 holds the
/// animation still (no time passes and no transition fires; parameters set meanwhile take effect on resume).
/// </summary>
public sealed class Animator : Component
{
    private struct Playhead
    {
        public int state;
        public int cycles;
        public float time;
    }

    private AnimatorController? _controller;

    /// <summary>Playback rate; 0 (or less) holds the animation.</summary>
    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    // Per-object state; arrays and structs so that a clone gets its own copy.
    private float[] values = Array.Empty<float>();
    private Playhead current = new() { state = -1 };
    private Playhead next = new() { state = -1 };
    private float blendElapsed;
    private float blendDuration;
    private bool warnedNoController;
    private bool sampleFailed;

    /// <summary>The controller played; setting one resets the parameters and enters its default state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Parameters to their defaults, and back to the default state at its start.</summary>
    public void Rebind()
    {
        values = Array.Empty<float>();
        EnsureValues();
        current = new Playhead { state = -1 };
        next = new Playhead { state = -1 };
        EnterDefault();
    }

    // ---- parameters ----

    public void SetBool(string parameter, bool value)
    {
        int i = Param(parameter, AnimatorParameterType.Bool);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string parameter)
    {
        int i = Param(parameter, AnimatorParameterType.Bool);
        return i >= 0 && values[i] != 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition it conditions fires (and consumes it) or it is reset.</summary>
    public void SetTrigger(string parameter)
    {
        int i = Param(parameter, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = 1f;
    }

    public void ResetTrigger(string parameter)
    {
        int i = Param(parameter, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = 0f;
    }

    /// <summary>Is the trigger set and not yet consumed?</summary>
    public bool GetTrigger(string parameter)
    {
        int i = Param(parameter, AnimatorParameterType.Trigger);
        return i >= 0 && values[i] != 0f;
    }

    public void SetFloat(string parameter, float value)
    {
        int i = Param(parameter, AnimatorParameterType.Float);
        if (i >= 0) values[i] = value;
    }

    public float GetFloat(string parameter)
    {
        int i = Param(parameter, AnimatorParameterType.Float);
        return i >= 0 ? values[i] : 0f;
    }

    public void SetInteger(string parameter, int value)
    {
        int i = Param(parameter, AnimatorParameterType.Int);
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string parameter)
    {
        int i = Param(parameter, AnimatorParameterType.Int);
        return i >= 0 ? (int)values[i] : 0;
    }

    public bool HasParameter(string parameter) => _controller?.FindParameter(parameter) is not null;

    private int Param(string parameter, AnimatorParameterType type)
    {
        var c = _controller;
        if (c is null)
        {
            if (!warnedNoController) runtime.Log.Warning($"Animator on '{gameObject?.name}' has no controller; parameter '{parameter}' ignored.");
            warnedNoController = true;
            return -1;
        }
        var p = c.FindParameter(parameter);
        if (p is null)
        {
            if (!c.warned.Contains(parameter)) c.WarnOnce(parameter, $"Animator controller '{c.name}' has no parameter '{parameter}'.");
            return -1;
        }
        if (p.Type != type)
        {
            c.WarnOnce("type " + parameter, $"Animator parameter '{parameter}' of '{c.name}' is a {p.Type}, not a {type}.");
            return -1;
        }
        if (values.Length <= p.Index) EnsureValues();
        return p.Index;
    }

    private void EnsureValues()
    {
        var c = _controller;
        int n = c?.Parameters.Count ?? 0;
        if (values.Length == n) return;
        int old = values.Length;
        Array.Resize(ref values, n);
        for (int i = old; i < n; i++) values[i] = c!.Parameters[i].DefaultValue;
    }

    // ---- state queries ----

    public string? currentStateName => _controller is { } c && current.state >= 0 ? c.States[current.state].name : null;

    /// <summary>The state being blended into, during a transition with a blend time.</summary>
    public string? nextStateName => _controller is { } c && next.state >= 0 ? c.States[next.state].name : null;

    public bool isInTransition => next.state >= 0;

    /// <summary>
    /// Progress of the current state: 0..1 through its clip, plus the whole loops done for a looping clip
    /// (2.25 = a quarter into the third loop). A non-looping clip stays at 1 at its end; a state without a clip is at 1.
    /// </summary>
    public float normalizedTime
    {
        get
        {
            if (_controller is not { } c || current.state < 0) return 0f;
            var s = c.States[current.state];
            float d = s.Duration;
            if (d <= 0f) return 1f;
            return s.Loops ? current.cycles + current.time / d : MathUtil.Clamp01(current.time / d);
        }
    }

    /// <summary>Seconds into the current state's clip (its current loop).</summary>
    public float stateTime => current.state >= 0 ? current.time : 0f;

    public bool IsInState(string stateName) => currentStateName == stateName;

    // ---- direct control ----

    /// <summary>Jumps to a state now (cancelling any transition) at <paramref name="normalizedStart"/> of its clip, and poses the object.</summary>
    public void Play(string stateName, float normalizedStart = 0f)
    {
        var s = FindState(stateName);
        if (s is null) return;
        int old = current.state;
        int blendingInto = next.state;
        next = new Playhead { state = -1 };
        if (blendingInto >= 0 && blendingInto != s.Index) CallExit(blendingInto);
        current = new Playhead { state = s.Index, time = StartTime(s, normalizedStart * s.Duration) };
        if (old >= 0) CallExit(old);
        CallEnter(s.Index);
        SampleNow();
    }

    /// <summary>Blends from the current pose into a state over <paramref name="blendSeconds"/>.</summary>
    public void CrossFade(string stateName, float blendSeconds)
    {
        var s = FindState(stateName);
        if (s is null) return;
        if (!(blendSeconds > 0f) || current.state < 0) { Play(stateName); return; }
        if (next.state >= 0) FinishBlend();
        StartBlend(s, 0f, blendSeconds);
    }

    private AnimatorState? FindState(string stateName)
    {
        var c = _controller;
        if (c is null) { runtime.Log.Warning($"Animator on '{gameObject?.name}' has no controller; cannot play '{stateName}'."); return null; }
        var s = c.FindState(stateName);
        if (s is null) c.WarnOnce("state " + stateName, $"Animator controller '{c.name}' has no state '{stateName}'.");
        return s;
    }

    // ---- playback ----

    protected internal override void OnEnable()
    {
        if (_controller is not null && current.state < 0) EnterDefault();
    }

    protected internal override void Update()
    {
        if (updateMode == AnimatorUpdateMode.Normal) Step(runtime.Time.deltaTime);
        else if (updateMode == AnimatorUpdateMode.UnscaledTime) Step(runtime.Time.unscaledDeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (updateMode == AnimatorUpdateMode.Physics) Step(runtime.Time.deltaTime);
    }

    private void EnterDefault()
    {
        var s = _controller?.DefaultState;
        if (s is null) return;
        current = new Playhead { state = s.Index };
        CallEnter(s.Index);
        SampleNow();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of frame time (times <see cref="speed"/>), fires at most one transition, poses the object.</summary>
    internal void Step(float dt)
    {
        var c = _controller;
        if (c is null) return;
        if (current.state < 0) { EnterDefault(); if (current.state < 0) return; }
        if (!(speed > 0f)) return;
        if (!(dt > 0f)) dt = 0f;
        float d = dt * speed;
        var states = c.States;

        if (next.state >= 0)
        {
            Advance(ref current, states[current.state], d, out _, out _);
            Advance(ref next, states[next.state], d, out _, out _);
            blendElapsed += d;
            if (blendElapsed >= blendDuration) FinishBlend();
            SampleNow();
            return;
        }

        Advance(ref current, states[current.state], d, out bool atEnd, out float overshoot);
        var t = PickTransition(c, current.state, atEnd);
        if (t is not null) Begin(t, atEnd ? overshoot : 0f);
        SampleNow();
    }

    private void Advance(ref Playhead h, AnimatorState s, float d, out bool atEnd, out float overshoot)
    {
        overshoot = 0f;
        float dur = s.Duration;
        if (dur <= 0f) { atEnd = true; h.time = 0f; return; }
        float ds = s.speed > 0f ? d * s.speed : 0f;
        float from = h.time;
        float to = from + ds;
        var clip = s.clip!;
        bool events = clip.HasEvents;

        if (s.Loops)
        {
            if (to < dur)
            {
                if (events) clip.FireEvents(this, from, to, false);
                h.time = to;
                atEnd = false;
                return;
            }
            if (events) clip.FireEvents(this, from, dur, true);
            int wraps = (int)(to / dur);
            if (wraps < 1) wraps = 1;
            if (events) for (int i = 1; i < Math.Min(wraps, 4); i++) clip.FireEvents(this, 0f, dur, true);
            h.cycles += wraps;
            to -= wraps * dur;
            if (to < 0f || to >= dur) to = 0f;
            if (events) clip.FireEvents(this, 0f, to, false);
            h.time = to;
            atEnd = true;
            overshoot = to;
            return;
        }

        if (to < dur)
        {
            if (events) clip.FireEvents(this, from, to, false);
            h.time = to;
            atEnd = false;
            return;
        }
        bool crossed = from < dur;
        if (crossed && events) clip.FireEvents(this, from, dur, true);
        overshoot = crossed ? to - dur : 0f;
        h.time = dur;
        atEnd = true;
    }

    private AnimatorTransition? PickTransition(AnimatorController c, int state, bool atEnd)
    {
        foreach (var t in c.anyStateTransitions)
        {
            if (t.To.Index == state && !t.canTransitionToSelf) continue;
            if (Eligible(t, atEnd)) return t;
        }
        foreach (var t in c.transitionsFrom[state])
            if (Eligible(t, atEnd)) return t;
        return null;
    }

    private bool Eligible(AnimatorTransition t, bool atEnd)
    {
        if (t.atClipEnd && !atEnd) return false;
        if (values.Length < _controller!.Parameters.Count) EnsureValues();
        foreach (var (index, mode, threshold) in t.conditions)
        {
            float v = values[index];
            bool ok = mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > threshold,
                ConditionMode.Less => v < threshold,
                ConditionMode.Equals => v == threshold,
                ConditionMode.NotEqual => v != threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(AnimatorTransition t, float startSeconds)
    {
        var c = _controller!;
        foreach (var (index, _, _) in t.conditions)
            if (c.Parameters[index].Type == AnimatorParameterType.Trigger) values[index] = 0f;

        if (t.blendTime > 0f)
        {
            StartBlend(t.To, startSeconds, t.blendTime);
            return;
        }
        int old = current.state;
        current = new Playhead { state = t.To.Index, time = StartTime(t.To, startSeconds) };
        CallExit(old);
        CallEnter(t.To.Index);
        FireLeadIn(t.To, current.time);
    }

    private void StartBlend(AnimatorState to, float startSeconds, float seconds)
    {
        next = new Playhead { state = to.Index, time = StartTime(to, startSeconds) };
        blendElapsed = 0f;
        blendDuration = seconds;
        CallEnter(to.Index);
        FireLeadIn(to, next.time);
    }

    // A state entered part-way (the rest of a step that ended the previous clip) still fires the events it skipped.
    private void FireLeadIn(AnimatorState s, float time)
    {
        if (time > 0f && s.clip is { HasEvents: true } clip) clip.FireEvents(this, 0f, time, false);
    }

    private void FinishBlend()
    {
        int old = current.state;
        current = next;
        next = new Playhead { state = -1 };
        if (old != current.state) CallExit(old);
    }

    private static float StartTime(AnimatorState s, float seconds)
    {
        float d = s.Duration;
        if (d <= 0f || !(seconds > 0f)) return 0f;
        return s.Loops ? seconds % d : Math.Min(seconds, d);
    }

    private void CallEnter(int state)
    {
        var a = _controller!.States[state].onEnter;
        if (a is null) return;
        try { a(this); }
        catch (Exception ex) { runtime.Log.Exception(ex, $"onEnter of state '{_controller.States[state].name}'"); }
    }

    private void CallExit(int state)
    {
        if (state < 0) return;
        var a = _controller!.States[state].onExit;
        if (a is null) return;
        try { a(this); }
        catch (Exception ex) { runtime.Log.Exception(ex, $"onExit of state '{_controller.States[state].name}'"); }
    }

    private void SampleNow()
    {
        var c = _controller;
        if (c is null || current.state < 0 || gameObject is null) return;
        var tr = transform;
        if (next.state < 0)
        {
            Sample(c.States[current.state], current.time);
            return;
        }
        // Cross-fade of the object's own pose: pose it as each state would, then mix.
        Sample(c.States[current.state], current.time);
        Vector3 pa = tr.localPosition, sa = tr.localScale;
        Quaternion ra = tr.localRotation;
        Sample(c.States[next.state], next.time);
        float w = blendDuration > 0f ? MathUtil.Clamp01(blendElapsed / blendDuration) : 1f;
        tr.localPosition = TweenLerp.Vector3(pa, tr.localPosition, w);
        tr.localScale = TweenLerp.Vector3(sa, tr.localScale, w);
        tr.localRotation = Quaternion.Slerp(ra, tr.localRotation, w);
    }

    private void Sample(AnimatorState s, float time)
    {
        if (s.clip is null) return;
        try { s.clip.Apply(transform, time); }
        catch (Exception ex)
        {
            if (!sampleFailed) runtime.Log.Exception(ex, $"clip '{s.clip.name}' of state '{s.name}' on '{gameObject.name}'");
            sampleFailed = true;
        }
    }
}
