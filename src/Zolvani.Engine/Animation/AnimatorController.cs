namespace Zolvani.Engine;

public enum AnimatorParameterType { Bool, Trigger, Float, Int }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Initial value (bools and triggers: 0 or 1).</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

/// <summary>A named state playing a clip (a state without a clip holds the pose and counts as at its end).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, int index)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        Index = index;
    }

    public readonly string name;
    public AnimationClip? clip;
    /// <summary>Playback rate of this state, times the animator's speed.</summary>
    public float speed;
    /// <summary>Called when the animator starts moving into this state.</summary>
    public Action<Animator>? onEnter;
    /// <summary>Called when the animator has fully left this state.</summary>
    public Action<Animator>? onExit;
    internal int Index { get; }

    internal float Duration => clip?.duration ?? 0f;
    internal bool Loops => clip is { loop: true, duration: > 0f };
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(string parameter, ConditionMode mode, float threshold);

/// <summary>
/// A move from one state (or from any state) to another when all its conditions hold: bools, fired triggers
/// (consumed by the transition), float and int comparisons; optionally only when the current clip reaches its end
/// (the end of a loop for a looping clip), with an optional cross-fade.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController controller;
    internal readonly List<(int index, ConditionMode mode, float threshold)> conditions = new();
    private readonly List<AnimatorCondition> described = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        this.controller = controller;
        From = from;
        To = to;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => described;

    /// <summary>Fires only when the current clip reaches its end (for a loop: completes a cycle).</summary>
    public bool atClipEnd;
    /// <summary>Seconds of cross-fade from the old pose to the new one (0: a cut).</summary>
    public float blendTime;
    /// <summary>For a transition from any state: may it restart the state it leads to?</summary>
    public bool canTransitionToSelf;

    /// <summary>Requires bool <paramref name="parameter"/> to be <paramref name="value"/> (declared as a bool if new).</summary>
    public AnimatorTransition When(string parameter, bool value = true)
        => Add(parameter, AnimatorParameterType.Bool, value ? ConditionMode.If : ConditionMode.IfNot, 0f);

    /// <summary>Requires trigger <paramref name="parameter"/> to be set; firing consumes it (declared as a trigger if new).</summary>
    public AnimatorTransition WhenTrigger(string parameter)
        => Add(parameter, AnimatorParameterType.Trigger, ConditionMode.If, 0f);

    public AnimatorTransition WhenFloat(string parameter, ConditionMode mode, float threshold)
        => Add(parameter, AnimatorParameterType.Float, RequireComparison(mode), threshold);

    public AnimatorTransition WhenInt(string parameter, ConditionMode mode, int threshold)
        => Add(parameter, AnimatorParameterType.Int, RequireComparison(mode), threshold);

    public AnimatorTransition AtClipEnd(bool value = true) { atClipEnd = value; return this; }

    public AnimatorTransition Blend(float seconds) { blendTime = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; return this; }

    public AnimatorTransition AllowSelf(bool value = true) { canTransitionToSelf = value; return this; }

    private static ConditionMode RequireComparison(ConditionMode mode)
        => mode is ConditionMode.If or ConditionMode.IfNot ? throw new ArgumentException("Numbers compare with Greater, Less, Equals or NotEqual.") : mode;

    private AnimatorTransition Add(string parameter, AnimatorParameterType type, ConditionMode mode, float threshold)
    {
        var p = controller.FindParameter(parameter) ?? controller.AddParameter(parameter, type, 0f);
        if (p.Type != type)
            throw new ArgumentException($"Parameter '{parameter}' is a {p.Type}, not a {type}.");
        conditions.Add((p.Index, mode, threshold));
        described.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>
/// The states, parameters and transitions of an animated object, built in code and shared by every animator that
/// uses it. Transitions are checked in the order added, from-any-state ones first; one fires per update at most.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, AnimatorParameter> parameterByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> stateByName = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> anyStateTransitions = new();
    internal readonly List<List<AnimatorTransition>> transitionsFrom = new();
    internal readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private AnimatorState? defaultState;

    public AnimatorController(string name = "Animator")
    {
        this.name = name;
    }

    public readonly string name;

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>The state animators start in: the first state added unless set.</summary>
    public AnimatorState? DefaultState => defaultState;

    public AnimatorState AddState(string stateName, AnimationClip? clip, float speed = 1f)
    {
        if (stateByName.ContainsKey(stateName)) throw new ArgumentException($"State '{stateName}' already exists.");
        var s = new AnimatorState(stateName, clip, speed, states.Count);
        states.Add(s);
        stateByName[stateName] = s;
        transitionsFrom.Add(new List<AnimatorTransition>());
        defaultState ??= s;
        return s;
    }

    public AnimatorController SetDefaultState(string stateName)
    {
        defaultState = State(stateName);
        return this;
    }

    public AnimatorController AddBool(string parameter, bool defaultValue = false) { AddParameter(parameter, AnimatorParameterType.Bool, defaultValue ? 1f : 0f); return this; }
    public AnimatorController AddTrigger(string parameter) { AddParameter(parameter, AnimatorParameterType.Trigger, 0f); return this; }
    public AnimatorController AddFloat(string parameter, float defaultValue = 0f) { AddParameter(parameter, AnimatorParameterType.Float, defaultValue); return this; }
    public AnimatorController AddInt(string parameter, int defaultValue = 0) { AddParameter(parameter, AnimatorParameterType.Int, defaultValue); return this; }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var src = State(from);
        var t = new AnimatorTransition(this, src, State(to));
        transitionsFrom[src.Index].Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(this, null, State(to));
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName) => stateByName.GetValueOrDefault(stateName);

    public AnimatorParameter? FindParameter(string parameter) => parameterByName.GetValueOrDefault(parameter);

    private AnimatorState State(string stateName)
        => FindState(stateName) ?? throw new ArgumentException($"No state named '{stateName}' in '{name}'.");

    internal AnimatorParameter AddParameter(string parameter, AnimatorParameterType type, float defaultValue)
    {
        if (parameterByName.TryGetValue(parameter, out var existing))
        {
            if (existing.Type != type) throw new ArgumentException($"Parameter '{parameter}' is already a {existing.Type}.");
            if (existing.DefaultValue == defaultValue) return existing;
            // Re-declaring with another default replaces the default.
            var replaced = new AnimatorParameter(parameter, type, defaultValue, existing.Index);
            parameters[existing.Index] = replaced;
            parameterByName[parameter] = replaced;
            return replaced;
        }
        var p = new AnimatorParameter(parameter, type, defaultValue, parameters.Count);
        parameters.Add(p);
        parameterByName[parameter] = p;
        return p;
    }

    /// <summary>Logs a problem once per controller (a mistyped parameter name would otherwise flood the log every frame).</summary>
    internal void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) EngineLog.Warning(message);
    }
}
