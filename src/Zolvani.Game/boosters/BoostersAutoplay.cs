using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;

namespace Zolvani.Game.Boosters;

/// <summary>
/// The boosters' part of the autoplay bot, taking them as a player would: a few seconds after an offer slides in it
/// takes it when that costs nothing (the free first one, or a video while videos are granted at once), breaks the
/// piggy bank when it is full, and takes the token refill that way too. A profile (<see cref="BotProfile"/>) can keep
/// it from videos, and have it pay with money where it takes no video.
/// </summary>
public sealed class BoostersAutoplay : Component
{
    public ButtonBoostersManager? buttonBoosters;
    public NonButtonBoostersManager? nonButtonBoosters;
    private float offerSeenFor, windowSeenFor;
    private float piggyPressedAgo = float.MaxValue;

    /// <summary>Seconds before the piggy button is pressed again when its window has not come.</summary>
    public const float piggyPatience = 8f;

    /// <summary>Seconds a person takes to notice an offer or read a window before choosing.</summary>
    public float decideSeconds = 3f;
    public VideoHabit videos = VideoHabit.AsUsual;
    public bool payWithMoney;

    // A video is granted at once with videos off, or with no ad player to show one (headless).
    private bool VideosFree => !VentroManager.adsSwitchedOn || runtime.Services.Get<IRewardedAdPlayer>() is null;

    private bool TakesVideo(bool free) => free || (videos != VideoHabit.Never && VideosFree);

    protected override void Start()
    {
        if (BotProfile.Of(runtime) is not { } p) return;
        (decideSeconds, videos, payWithMoney) = (p.decideSeconds, p.videos, p.payWithMoney);
    }

    protected override void Update()
    {
        if (buttonBoosters is { buttonShown: true, boosterActive: false, waitingAdResponse: false, currentActiveBooster: { } offered } b
            && (TakesVideo(b.numberOfBoostersUsed == 0) || (payWithMoney && offered.CanPay())))
        {
            offerSeenFor += Time.deltaTime;
            if (offerSeenFor >= decideSeconds)
            {
                offerSeenFor = 0f;
                if (TakesVideo(b.numberOfBoostersUsed == 0)) BoostersEvents.ClickedVideoForButtonBooster.Publish();
                else BoostersEvents.ClickedPayForButtonBooster.Publish();
            }
        }
        else offerSeenFor = 0f;

        if (nonButtonBoosters is null) return;
        // Without videos a full piggy bank is opened only when it will be taken, or its window would come back at once.
        // One press, then patience, as a person waits for the window: it may wait its turn behind a popup, and a
        // press every frame meanwhile would only ask for it again and again.
        piggyPressedAgo += Time.deltaTime;
        if (nonButtonBoosters.piggyBank is { canBreakOpen: true } piggy && !nonButtonBoosters.windowOpen
            && (videos != VideoHabit.Never || piggy.data.neverUsed || Buys(piggy)) && piggyPressedAgo >= piggyPatience)
        {
            piggyPressedAgo = 0f;
            BoostersEvents.UserClickedPiggyBankButton.Publish();
        }
        if (nonButtonBoosters.windowOpen && nonButtonBoosters.currentActiveBooster is { } nb && (TakesVideo(nb.data.neverUsed) || videos == VideoHabit.Never))
        {
            windowSeenFor += Time.deltaTime;
            if (windowSeenFor < decideSeconds) return;
            if (TakesVideo(nb.data.neverUsed))
            {
                windowSeenFor = 0f;
                BoostersEvents.NonButtonBoostersModalWindowActive.Publish(false);
                BoostersEvents.ClickedVideoForNonButtonBooster.Publish();
            }
            else if (videos == VideoHabit.Never)
            {
                // Not taken: a person buys it or closes the window.
                windowSeenFor = 0f;
                bool buy = Buys(nb);
                BoostersEvents.NonButtonBoostersModalWindowActive.Publish(false);
                if (buy) BoostersEvents.ClickedPayForNonButtonBooster.Publish();
            }
        }
        else windowSeenFor = 0f;
    }

    // The token refill's pay button opens the offer wall instead of charging: never a purchase.
    private bool Buys(NonButtonBooster b) => payWithMoney && b.data.type != BoosterTypes.TokenRefill && b.CanPay();
}

/// <summary>The boosters' columns of a headless run: boosters taken in the minute, and the piggy bank's fill.</summary>
public sealed class BoostersReport(BoostersSetup.Parts boosters) : RunReport
{
    private int boostersCounted;

    public override IEnumerable<ReportColumn> Columns =>
    [
        new("boosters taken", _ => TakeBoosters().ToString(CultureInfo.InvariantCulture).PadLeft(14)),
        new("piggy", _ => PiggyFill().PadLeft(5)),
    ];

    /// <summary>Boosters taken since the last call (button boosters, refills and piggy breaks).</summary>
    private int TakeBoosters()
    {
        int total = boosters.buttons.boostersTaken + boosters.nonButtons.boostersTaken;
        int n = total - boostersCounted;
        boostersCounted = total;
        return n;
    }

    /// <summary>The piggy bank's fill as its button shows it ("45%"), or "-" without one.</summary>
    private string PiggyFill()
        => boosters.all.GetValueOrDefault(BoosterTypes.PiggyBank) is PiggyBankBooster piggy
            ? Math.Clamp((int)(piggy.fill * 100f), 0, 100).ToString(CultureInfo.InvariantCulture) + "%"
            : "-";
}
