using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui;

namespace Quillo.Rembry;

/// <summary>
/// Pays out partner coins: one token per coin rains on the table while a popup counts the value dropped, and the
/// payout is recorded in the profile (<c>Currency</c>) as the rain starts. While the offer wall is open the payout
/// waits until it closes. Each announcement is coins not yet announced (the manager subtracts those still on their
/// way, <see cref="coinsOnTheirWay"/>), so announcements that come close together add up and nothing is paid twice.
/// The popup's time holds while the game is paused.
/// </summary>
public sealed class BonusPartnerGameCoinsPopUpManager : Component, IPausable
{
    private static readonly RuntimeLocal<BonusPartnerGameCoinsPopUpManager?> live = new();

    public const float popupLead = 1.6f;
    public const float popupTail = 4f;
    public const float afterWallClosed = 0.5f;

    public CoinsRainer? coinRainer;
    public float totalTimeForBonusRain = 14f;
    public bool offerWallClosed, offerWallOpen;
    public bool paused;
    public Coroutine? waitForOfferWall;

    private int owed;
    private Coroutine? lead;
    private PartnerRewardedCoins? tally;

    /// <summary>The live manager of this world, if any.</summary>
    public static BonusPartnerGameCoinsPopUpManager? Existing => live.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>Coins announced and not yet recorded as paid (waiting for the wall to close, or in the popup's lead).</summary>
    public int coinsOnTheirWay => owed;

    protected override void Awake() => live.Value = this;

    protected override void Start() => this.Want(ref coinRainer, "partner coins are not paid out");

    protected override void OnEnable()
    {
        KitEvents.UserEarnedPartnerBonusCoins.Listen(RewardPlayer);
        UiEvents.OfferWallClosed.Listen(OnOfferWallClosed);
        UiEvents.OfferWallOpened.Listen(OnOfferWallOpened);
    }

    protected override void OnDisable()
    {
        KitEvents.UserEarnedPartnerBonusCoins.Unlisten(RewardPlayer);
        UiEvents.OfferWallClosed.Unlisten(OnOfferWallClosed);
        UiEvents.OfferWallOpened.Unlisten(OnOfferWallOpened);
    }

    protected override void OnDestroy()
    {
        if (live[runtime] == this) live[runtime] = null;
    }

    private void OnOfferWallClosed()
    {
        offerWallClosed = true;
        offerWallOpen = false;
    }

    private void OnOfferWallOpened()
    {
        offerWallClosed = false;
        offerWallOpen = true;
    }

    public void Pause() => paused = true;
    public void Resume() => paused = false;

    public void RewardPlayer(int coins)
    {
        if (coins <= 0) return;
        owed = (int)Math.Min((long)owed + coins, int.MaxValue);
        if (offerWallOpen)
        {
            if (waitForOfferWall is not { IsRunning: true }) waitForOfferWall = StartCoroutine(WaitForOfferWallToClose());
            return;
        }
        if (lead is not { IsRunning: true } && waitForOfferWall is not { IsRunning: true }) lead = StartCoroutine(Payout());
    }

    private IEnumerator WaitForOfferWallToClose()
    {
        while (!offerWallClosed) yield return null;
        offerWallClosed = false;
        yield return new WaitForSeconds(afterWallClosed);
        waitForOfferWall = null;
        if (lead is not { IsRunning: true }) lead = StartCoroutine(Payout());
    }

    private IEnumerator Payout()
    {
        KitEvents.BonusPartnerPopupActive.Publish(true);
        yield return new WaitForSeconds(popupLead);
        int coins = owed;
        owed = 0;
        lead = null;
        runtime.Services.Get(ref coinRainer);
        var mine = tally = new PartnerRewardedCoins();
        if (coinRainer is null)
        {
            // Not recorded: the next check announces the coins again.
            runtime.Log.Warning($"No coin rainer: {coins} partner coins not paid out.");
            KitEvents.BonusPartnerPopupActive.Publish(false);
            yield break;
        }
        coinRainer.MakePartnerBonusTokensRain(coins, totalTimeForBonusRain, mine);
        var player = Rembry.Player;
        player.Currency += coins;
        player.Save();
        KitEvents.UserWasRewardedAfterGame.Publish();

        int seconds = 0;
        float second = 0f;
        while (seconds < totalTimeForBonusRain + popupTail)
        {
            KitEvents.BonusPartnerPopupCoinsGainedTextUpdated.Publish(mine.droppedTokensValue);
            yield return null;
            if (paused) continue;
            second += Time.deltaTime;
            if (second >= 1f)
            {
                second -= 1f;
                seconds++;
            }
        }
        KitEvents.BonusPartnerPopupCoinsGainedTextUpdated.Publish(mine.droppedTokensValue);
        if (ReferenceEquals(tally, mine)) KitEvents.BonusPartnerPopupActive.Publish(false);
    }
}
