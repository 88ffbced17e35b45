using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Missions;

/// <summary>
/// A mission's token reward: the popup comes up, the tokens rain a moment later, and the popup counts the value
/// dropped until the rain is over. The popup's time holds while the game is paused.
/// </summary>
public sealed class DailyMissionRainPopUpManager : Component, IPausable
{
    public CoinsRainer? coinRainer;
    public float totalTimeForBonusRain = 12f;
    public bool paused;

    /// <summary>Seconds between the popup and the first coin: it is read before the coins come.</summary>
    public const float popupLead = 1.6f;

    /// <summary>The popup stays this long after the rain's time, for the last coins to land.</summary>
    public const float popupTail = 4f;

    private PartnerRewardedCoins? counter;

    protected override void Start() => this.Want(ref coinRainer, "the daily missions' bonus tokens do not fall");

    protected override void OnEnable() => DailyMissionsEvents.UserEarnedDailyMissionsBonusCoins.Listen(RewardThePlayerForDailyMissions);

    protected override void OnDisable() => DailyMissionsEvents.UserEarnedDailyMissionsBonusCoins.Unlisten(RewardThePlayerForDailyMissions);

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    public void RewardThePlayerForDailyMissions() => RewardThePlayerForDailyMissions(500);

    public void RewardThePlayerForDailyMissions(int tokens)
    {
        if (tokens <= 0) return;
        StartCoroutine(RewardPlayerWithBonusRoutine(tokens));
    }

    private IEnumerator RewardPlayerWithBonusRoutine(int tokens)
    {
        DailyMissionsEvents.DailyMissionsPopupActive.Publish(true);
        yield return new WaitForSeconds(popupLead);
        runtime.Services.Get(ref coinRainer);
        counter = new PartnerRewardedCoins();
        var mine = counter;
        if (coinRainer is null) EngineLog.Warning($"No coin rainer: the daily mission's {tokens} tokens do not fall.");
        else coinRainer.MakeDailyMissionTokenRain(tokens, totalTimeForBonusRain, mine);
        float seconds = 0f;
        while (seconds < totalTimeForBonusRain + popupTail)
        {
            if (paused)
            {
                yield return null;
                continue;
            }
            DailyMissionsEvents.DailyMissionsPopupCoinsGainedTextUpdated.Publish(PartnerRewardedCoins.droppedDailyTokensValue);
            yield return null;
            seconds += Time.deltaTime;
        }
        DailyMissionsEvents.DailyMissionsPopupCoinsGainedTextUpdated.Publish(PartnerRewardedCoins.droppedDailyTokensValue);
        // A later reward's rain still falling keeps the popup up; it closes with that one.
        if (ReferenceEquals(counter, mine) && (coinRainer is null || !coinRainer.areDailyMissionCoinsRaining))
        {
            DailyMissionsEvents.DailyMissionsPopupActive.Publish(false);
            PartnerRewardedCoins.droppedDailyTokensValue = 0;
        }
    }
}
