using System.Collections;
using Zolvani.Engine;

namespace Quillo.Rembry;

/// <summary>
/// The kit's log: three hooks an embedding application may install (per game world); each call does nothing while
/// its hook is empty. The game installs none, so kit lines of its own go to the engine's log directly.
/// </summary>
public static class Log
{
    private sealed class Hooks
    {
        public Action<string>? onLog;
        public Action<string, IReadOnlyDictionary<string, object>>? onEvent;
        public Action<string, Exception?>? onError;
    }

    private static readonly RuntimeLocal<Hooks> hooks = new(static () => new Hooks());

    public static Action<string>? OnLog { get => hooks.Value.onLog; set => hooks.Value.onLog = value; }
    public static Action<string, IReadOnlyDictionary<string, object>>? OnEvent { get => hooks.Value.onEvent; set => hooks.Value.onEvent = value; }
    public static Action<string, Exception?>? OnError { get => hooks.Value.onError; set => hooks.Value.onError = value; }

    public static void Debug(string message) => OnLog?.Invoke(message);
    public static void Error(string message) => Error(message, null);
    public static void Error(string message, Exception? exception) => OnError?.Invoke(message, exception);
    public static void Error(Exception exception) => Error(exception.Message, exception);
    public static void Event(string name, IReadOnlyDictionary<string, object>? parameters) => OnEvent?.Invoke(name, parameters ?? new Dictionary<string, object>());
}

/// <summary>Measures engine time since its last tick.</summary>
public sealed class StopWatch
{
    private float _lastTick;

    private static float now => Time.time;

    public void Start() => _lastTick = now;
    public void Restart() => _lastTick = now;

    /// <summary>Seconds since the last tick; ticks.</summary>
    public float Tick()
    {
        float t = now, elapsed = t - _lastTick;
        _lastTick = t;
        return elapsed;
    }

    public float Elapsed() => now - _lastTick;
    public bool Wait(float span) => Elapsed() >= span;
    public bool Wait(double span) => Wait((float)span);

    /// <summary>True, and ticks, once <paramref name="span"/> seconds have passed since the last tick.</summary>
    public bool Every(float span)
    {
        if (Elapsed() < span) return false;
        _lastTick = now;
        return true;
    }

    public bool Every(double span) => Every((float)span);
}

/// <summary>
/// One asynchronous step of the kit's start: its work (which reports <see cref="Success"/> or <see cref="Fail"/>) and
/// the steps that run, side by side, 2 s after it succeeded.
/// </summary>
public sealed class Initializer
{
    public enum Result { FAILURE = 0, SUCCESS = 1 }

    public const float ContinuationDelay = 2f;

    public Action? OnSuccess;
    public Action? OnFailure;
    public readonly Action<Initializer> Action;
    public Result? result;
    public readonly List<Initializer> continueWith = new();

    public Initializer(Action<Initializer> action) => Action = action ?? throw new ArgumentNullException(nameof(action));

    public Coroutine RunAsync(Component caller, Action? onSuccess, Action? onFailure)
    {
        result = null;
        OnSuccess = onSuccess;
        OnFailure = onFailure;
        return caller.StartCoroutine(WaitUntilDone(caller));
    }

    public void Success() => result = Result.SUCCESS;
    public void Fail() => result = Result.FAILURE;

    public Initializer ContinueWith(params Initializer[] steps)
    {
        continueWith.AddRange(steps);
        return this;
    }

    public IEnumerator WaitUntilDone(Component caller)
    {
        Action(this);
        while (result is null) yield return null;
        if (result == Result.SUCCESS)
        {
            yield return new WaitForSeconds(ContinuationDelay);
            var running = continueWith.Select(step => caller.StartCoroutine(step.WaitUntilDone(caller))).ToList();
            foreach (var routine in running)
                while (routine.IsRunning) yield return null;
        }
        if (result == Result.SUCCESS) OnSuccess?.Invoke();
        else OnFailure?.Invoke();
    }
}

/// <summary>
/// Runs the kit's initialisation whenever the game comes back to the foreground, ending with the onboarding offer.
/// It hands the kit the profile already in use (loaded from the settings), never a fresh one.
/// </summary>
public sealed class DefaultInitializer : Component
{
    private Action? onSuccess, onFailure;

    /// <summary>The profile it hands to the kit: the one in use.</summary>
    public static Zolvani.Game.Persistence.PlayerBase Player => Rembry.Player;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        onSuccess ??= Rembry.ShowOnboarding;
        onFailure ??= () => Log.Error("Failed initializing rembry.");
        Rembry.Init(Player, onSuccess, onFailure);
    }
}
