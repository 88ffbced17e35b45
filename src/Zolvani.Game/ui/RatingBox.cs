using System.Collections;
using System.Globalization;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Platform;

namespace Zolvani.Game.Ui;

/// <summary>How the player answered the rating prompt, as the settings store keeps it.</summary>
public enum RatingAnswer { None = 0, Rated = 1, Declined = 2 }

/// <summary>
/// Asks the player for a rating at good moments: after 15 and 30 minutes of play, right after a three-sevens event,
/// and a minute after a reward for play in a partner game. The review flow is our own dialog (<see cref="RatingBoxUI"/>):
/// "Rate" opens the store page (a setting, http(s) only) in the browser, "No thanks" declines, "Later" (the close
/// button and the back key too) only ends this run's asking. Once a flow has completed in a run it asks no more in
/// that run. A rating or a refusal is remembered in the settings store with its time, and the prompt waits
/// <see cref="daysAfterRated"/> or <see cref="daysAfterDeclined"/> before it asks again: a player who answered is not
/// asked in every run.
/// </summary>
public sealed class RatingBox : Component, IPausable
{
    public const string AnswerKey = "Rating Answer";
    public const string AnsweredAtKey = "Rating Answered At";

    // The scene's values (scene.json, "rating") replace these defaults.
    /// <summary>Minutes of play after which the prompt asks (its timers hold while play is paused).</summary>
    public float[] askAfterMinutes = [15f, 30f];
    /// <summary>Minutes after a partner game's reward before it asks.</summary>
    public float minutesAfterPartnerReward = 1f;
    /// <summary>A rating is asked for again only after a long while: a new version may have earned another.</summary>
    public double daysAfterRated = 180;
    /// <summary>A refusal is respected for a season before the prompt asks again.</summary>
    public double daysAfterDeclined = 60;

    /// <summary>A review flow completed in this run (not saved).</summary>
    public bool shown;
    /// <summary>The dialog is up or queued, waiting for its answer.</summary>
    public bool asking { get; private set; }
    public IReminderTimes? times;

    private bool paused;
    private string? answer;

    protected override void OnEnable()
    {
        SlotsEvents.ThreeSevensEnded.Listen(showRequest);
        KitEvents.UserWasRewardedAfterGame.Listen(ShowAfterReturningFromGame);
        RatingEvents.RatingBoxRateClicked.Listen(Rate);
        RatingEvents.RatingBoxLaterClicked.Listen(Later);
        RatingEvents.RatingBoxNoThanksClicked.Listen(NoThanks);
    }

    protected override void OnDisable()
    {
        SlotsEvents.ThreeSevensEnded.Unlisten(showRequest);
        KitEvents.UserWasRewardedAfterGame.Unlisten(ShowAfterReturningFromGame);
        RatingEvents.RatingBoxRateClicked.Unlisten(Rate);
        RatingEvents.RatingBoxLaterClicked.Unlisten(Later);
        RatingEvents.RatingBoxNoThanksClicked.Unlisten(NoThanks);
    }

    protected override void Start()
    {
        runtime.Services.Get(ref times);
        foreach (var minutes in askAfterMinutes) StartCoroutine(ShowDialogAfterTime(minutes), () => paused);
    }

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    /// <summary>Right after a three-sevens event.</summary>
    public void showRequest()
    {
        if (!shown) StartCoroutine(RequestReviews());
    }

    /// <summary>Back from a partner game with a reward: ask a minute later.</summary>
    public void ShowAfterReturningFromGame()
    {
        if (!shown) StartCoroutine(ShowDialogAfterTime(minutesAfterPartnerReward), () => paused);
    }

    public IEnumerator ShowDialogAfterTime(float minutes)
    {
        yield return new WaitForSeconds(minutes * 60f);
        if (!shown) yield return RequestReviews();
    }

    /// <summary>The review flow: ask whether the dialog may be shown now, show it, wait for the answer.</summary>
    public IEnumerator RequestReviews()
    {
        // A flow already on screen takes this moment too: the player is asked once.
        if (asking) yield break;
        EngineLog.Info("-- showing request reviews");
        if (RequestReviewFlow() is { } error)
        {
            EngineLog.Info("-- Review error: " + error);
            yield break;
        }
        asking = true;
        answer = null;
        RatingEvents.RatingBoxActive.Publish(true);
        yield return new WaitUntil(() => answer is not null);
        asking = false;
        shown = true;
        EngineLog.Info("--ending request reviews");
    }

    /// <summary>Why the dialog may not be shown now (an error code's name), or null when it may.</summary>
    public string? RequestReviewFlow()
    {
        if (WebAddresses.AsWebAddress(GameConfig.Current.storeUrl) is null) return "NoStorePage";
        var (last, at) = Remembered();
        if (last == RatingAnswer.None) return null;
        var now = Now();
        if (at is not { } when || when > now)
        {
            // An answer without a usable time, or one from a clock that has since been set back: the wait starts now.
            Remember(last, now);
            return "AnsweredRecently";
        }
        double wait = last == RatingAnswer.Rated ? daysAfterRated : daysAfterDeclined;
        return now - when < TimeSpan.FromDays(wait) ? "AnsweredRecently" : null;
    }

    private void Rate()
    {
        if (!asking) return;
        Remember(RatingAnswer.Rated, Now());
        Answered("rated");
        // Through the hub, which opens only an http(s) address and says on screen where no browser takes it.
        var ui = runtime.Services.Get<UIManager>();
        if (ui) ui!.OpenPage(GameConfig.Current.storeUrl);
        else UIManager.OpenLink(GameConfig.Current.storeUrl);
    }

    private void NoThanks()
    {
        if (!asking) return;
        Remember(RatingAnswer.Declined, Now());
        Answered("declined");
    }

    private void Later()
    {
        if (asking) Answered("later");
    }

    private void Answered(string how)
    {
        answer = how;
        RatingEvents.RatingBoxActive.Publish(false);
        EngineLog.Info($"Rating prompt answered: {how}.");
    }

    /// <summary>The answer kept in the settings store and its time (null when unreadable).</summary>
    public static (RatingAnswer answer, DateTime? at) Remembered()
    {
        int raw = SettingsStore.GetInt(AnswerKey, 0);
        var answer = raw is (int)RatingAnswer.Rated or (int)RatingAnswer.Declined ? (RatingAnswer)raw : RatingAnswer.None;
        DateTime? at = DateTime.TryParse(SettingsStore.GetString(AnsweredAtKey, ""), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;
        return (answer, at);
    }

    private static void Remember(RatingAnswer answer, DateTime at)
    {
        SettingsStore.SetInt(AnswerKey, (int)answer);
        SettingsStore.SetString(AnsweredAtKey, at.ToString("O", CultureInfo.InvariantCulture));
        SettingsStore.Save();
    }

    private DateTime Now() => times?.utcNow ?? DateTime.UtcNow;
}
