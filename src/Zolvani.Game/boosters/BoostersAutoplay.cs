using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Services;

namespace Zolvani.Game.Boosters;

/// <summary>
/// The boosters' part of the autoplay bot, taking them as a player would: a few seconds after an offer slides in it
/// takes it when that costs nothing (the free first one, or a video while videos are granted at once), breaks the
/// piggy bank when it is full, and takes the token refill that way too.
/// </summary>
public sealed class BoostersAutoplay : Component
{
    public ButtonBoostersManager? buttonBoosters;
    public NonButtonBoostersManager? nonButtonBoosters;
    private float offerSeenFor, windowSeenFor;

    /// <summary>Seconds a person takes to notice an offer or read a window before choosing.</summary>
    public float decideSeconds = 3f;

    // A video is granted at once with videos off, or with no ad player to show one (headless).
    private bool VideosFree => !VentroManager.adsSwitchedOn || runtime.Services.Get<IRewardedAdPlayer>() is null;

    protected override void Update()
    {
        if (buttonBoosters is { buttonShown: true, boosterActive: false, waitingAdResponse: false, currentActiveBooster: not null } b
            && (b.numberOfBoostersUsed == 0 || VideosFree))
        {
            offerSeenFor += Time.deltaTime;
            if (offerSeenFor >= decideSeconds)
            {
                offerSeenFor = 0f;
                BoostersEvents.ClickedVideoForButtonBooster.Publish();
            }
        }
        else offerSeenFor = 0f;

        if (nonButtonBoosters is null) return;
        if (nonButtonBoosters.piggyBank is { canBreakOpen: true } && !nonButtonBoosters.windowOpen)
            BoostersEvents.UserClickedPiggyBankButton.Publish();
        if (nonButtonBoosters.windowOpen && nonButtonBoosters.currentActiveBooster is { } nb && (nb.data.neverUsed || VideosFree))
        {
            windowSeenFor += Time.deltaTime;
            if (windowSeenFor >= decideSeconds)
            {
                windowSeenFor = 0f;
                BoostersEvents.NonButtonBoostersModalWindowActive.Publish(false);
                BoostersEvents.ClickedVideoForNonButtonBooster.Publish();
            }
        }
        else windowSeenFor = 0f;
    }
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
