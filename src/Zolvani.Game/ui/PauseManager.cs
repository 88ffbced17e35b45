using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>
/// Freezes play while something needs the player's attention. Windows pause counted, so two windows
/// opened one over the other need two closes; the connectivity check pauses uncounted and its resume
/// is ignored while a counted pause is outstanding. Pausing calls Pause() on the pausable components
/// found at start, makes the bodies under the three playfield containers kinematic and holds audio.
/// </summary>
public sealed class PauseManager : Component
{
    /// <summary>The pausable components found at start; null until then.</summary>
    public List<IPausable>? pausableObjects;
    public bool paused;
    public Transform? coinsWorld;
    public Transform? catsWorld;
    public Transform? gameCardsWorld;
    public int pauseCounter;

    // Subscribed once for the life of the scene: a disabled coordinator still has to see every open and close.
    protected override void Awake()
    {
        CoreEvents.PauseGameUncounted.Listen(PauseGame);
        CoreEvents.PauseGame.Listen(PauseGame);
        CoreEvents.ResumeGameUncounted.Listen(ResumeGame);
        CoreEvents.ResumeGame.Listen(ResumeGame);
        // The hub's windows that hold play while they are open; a feature whose window holds play subscribes
        // PauseGame and ResumeGame to its window's events in its setup.
        UiEvents.OfferWallOpened.Listen(PauseGame);
        UiEvents.OfferWallClosed.Listen(ResumeGame);
        UiEvents.SettingsWindowOpened.Listen(PauseGame);
        UiEvents.SettingsWindowClosed.Listen(ResumeGame);
        UiEvents.GdprWindowOpened.Listen(PauseGame);
        UiEvents.GdprWindowClosed.Listen(ResumeGame);
    }

    protected override void Start()
    {
        pausableObjects = FindObjectsOfType<IPausable>();
    }

    /// <summary>Counted pause (windows, tutorial, clock check).</summary>
    public void PauseGame()
    {
        pauseCounter++;
        Pause();
    }

    /// <summary>Uncounted pause (connectivity); the argument is not used.</summary>
    public void PauseGame(bool dueToInternet)
    {
        _ = dueToInternet;
        Pause();
    }

    /// <summary>Counted resume: play resumes when the last counted pause is lifted, and that lifts every pause.</summary>
    public void ResumeGame()
    {
        // A resume with nothing outstanding leaves the counter at 0, never below.
        pauseCounter = Math.Max(0, pauseCounter - 1);
        if (pauseCounter > 0) return;
        if (pausableObjects is null) return;
        Resume();
    }

    /// <summary>Uncounted resume: ignored while a counted pause is outstanding; the argument is not used.</summary>
    public void ResumeGame(bool dueToInternet)
    {
        _ = dueToInternet;
        if (pausableObjects is null || pauseCounter > 0) return;
        Resume();
    }

    /// <summary>Sets the kinematic switch of every direct child of the three containers.</summary>
    public void makeObjectsKinematic(bool flag)
    {
        SetKinematic(coinsWorld, flag);
        SetKinematic(catsWorld, flag);
        SetKinematic(gameCardsWorld, flag);
    }

    private void Pause()
    {
        // The HUD shows that the table is held, so a still table never looks like a hang.
        if (!paused) UiEvents.PauseIndicatorActive.Publish(true);
        paused = true;
        if (pausableObjects is not null)
            foreach (var p in pausableObjects) Call(p, pause: true);
        makeObjectsKinematic(true);
        Runtime.Current.Audio.Paused = true;
    }

    private void Resume()
    {
        pauseCounter = 0;
        if (paused) UiEvents.PauseIndicatorActive.Publish(false);
        paused = false;
        foreach (var p in pausableObjects!) Call(p, pause: false);
        makeObjectsKinematic(false);
        Runtime.Current.Audio.Paused = false;
    }

    private static void Call(IPausable p, bool pause)
    {
        // A pausable destroyed since start is simply gone; one that fails must not keep the rest running.
        if (p is EngineObject { IsDestroyed: true }) return;
        try
        {
            if (pause) p.Pause();
            else p.Resume();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"{(pause ? "Pause" : "Resume")} of {p.GetType().Name}");
        }
    }

    private static void SetKinematic(Transform? container, bool flag)
    {
        if (container is null || container.IsDestroyed) return;
        foreach (var child in container.Children)
        {
            var rb = child.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) rb.isKinematic = flag;
        }
    }
}
