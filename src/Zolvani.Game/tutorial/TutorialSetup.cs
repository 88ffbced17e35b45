using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tutorial;

/// <summary>
/// Adds the tutorial to the scene: its manager, its screens on the UI hub; its bot part (closing the
/// screens as a player would), its column (steps done) and end line, and a debug key that starts it again. Added
/// after the features whose HUD objects it holds back.
/// </summary>
public static class TutorialSetup
{
    public static TutorialManager AddTo(UIManager ui, SlotsManager slots, ButtonBoostersManager boosters, FeatureHooks hooks)
    {
        // An object of its own, made after the slot machine's and the boosters': it hears "Everything Loaded" after
        // them, so the prize weights and the held boosters it sets are not set back by their own start.
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
        tutorial.slotsManager = slots;
        tutorial.buttonBoostersManager = boosters;
        tutorial.ui = TutorialUI.AddTo(ui);
        var screens = tutorial.ui;
        hooks.Autoplay(bot => bot.AddComponent<TutorialAutoplay>().screens = screens);
        hooks.Report(() => new TutorialReport(tutorial));
        hooks.Key(Key.F4, "start the tutorial again (a removed one comes back at the next start)", () =>
        {
            if (tutorial && !tutorial.finished) tutorial.Restart();
            else TutorialManager.ResetStored();
            EngineLog.Info("Tutorial: reset to its first step.");
        });
        return tutorial;
    }
}

/// <summary>
/// The tutorial's part of the autoplay bot: a person reads a tutorial screen for a moment once it can be closed,
/// then taps it, or, on a feature popup, presses its button (the feature's window opens, and is closed as any
/// window nobody answers).
/// </summary>
public sealed class TutorialAutoplay : Component
{
    public TutorialUI? screens;

    /// <summary>Seconds a person reads a screen after it may be closed.</summary>
    public float readSeconds = 1.5f;

    private TutorialScreen? reading;
    private float readFor;

    protected override void Update()
    {
        if (!screens) return;
        TutorialScreen? open = null;
        foreach (var s in screens!.screens)
            if (s.canBeClosed) { open = s; break; }
        if (!ReferenceEquals(open, reading)) (reading, readFor) = (open, 0f);
        if (open is null) return;
        readFor += Time.unscaledDeltaTime;
        if (readFor < readSeconds) return;
        readFor = 0f;
        if (open.button is { } button && button.canActivate) button.Click();
        else open.OnClicked();
    }
}

/// <summary>The tutorial's share of a headless run: the steps done each minute, and when it was done.</summary>
public sealed class TutorialReport(TutorialManager tutorial) : RunReport
{
    private int? doneAtMinute;

    public override IEnumerable<ReportColumn> Columns =>
    [
        new("tutorial", m =>
        {
            if (tutorial.finished && doneAtMinute is null && !tutorial.shownBefore) doneAtMinute = m.minute;
            string cell = tutorial.shownBefore ? "-" : tutorial.finished ? "done" : $"{tutorial.stepsDone}/{TutorialManager.StepCount}";
            return cell.PadLeft(8);
        }),
    ];

    public override IEnumerable<string> EndLines =>
    [
        tutorial.skippedForReturningPlayer ? "tutorial not shown: a returning player's save"
        : doneAtMinute is int m ? string.Create(CultureInfo.InvariantCulture, $"tutorial done at minute {m}")
        : tutorial.shownBefore ? "tutorial not shown: done before this run"
        : $"tutorial not done: {tutorial.stepsDone} of {TutorialManager.StepCount} steps, waiting for {string.Join(", ", Waiting())}",
    ];

    public override IEnumerable<string> Reached
    {
        get
        {
            for (int i = 0; i < TutorialManager.StepCount; i++)
                if (tutorial.conditionsStatus[i]) yield return "tutorial " + (TutorialEvent)i;
            if (tutorial.finished && !tutorial.skippedForReturningPlayer) yield return "tutorial done";
        }
    }

    private IEnumerable<string> Waiting()
    {
        for (int i = 0; i < TutorialManager.StepCount; i++)
            if (!tutorial.conditionsStatus[i]) yield return ((TutorialEvent)i).ToString();
    }
}
