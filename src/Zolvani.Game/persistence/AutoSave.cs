using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>
/// Saves the game every <see cref="timeToSave"/> seconds of running time, so a crash or a killed process
/// loses at most that much play.
/// </summary>
public sealed class AutoSave : Component
{
    /// <summary>Seconds between saves.</summary>
    public int timeToSave = 30;

    /// <summary>Seconds since the last save.</summary>
    public float timeCounter;

    /// <summary>The manager that saves; the save manager in use when not set.</summary>
    public SaveManager? saveManager;

    protected override void Update()
    {
        // Real frame time: a slowed or stopped game clock must not stop the saving.
        timeCounter += Time.unscaledDeltaTime;
        if (timeCounter <= timeToSave) return;
        timeCounter = 0f;
        if (saveManager is not { IsDestroyed: false }) saveManager = SaveManager.Existing;
        if (saveManager is null)
        {
            EngineLog.Warning("AutoSave: no SaveManager to save with.");
            return;
        }
        saveManager.SaveEverything();
    }
}
