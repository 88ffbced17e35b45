using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.HeatWave;
using Zolvani.Game.Missions;

// The mission's configured fields live with the ledger's types; its counting and reward are the missions
// feature's, in this folder. A partial class keeps one namespace.
namespace Zolvani.Game.Economy;

public partial class MissionSO
{
    private bool listening;

    /// <summary>Seconds of rain for a money reward.</summary>
    public const float moneyRewardRainSeconds = 24f;

    /// <summary>Builds the subscribe and unsubscribe actions of this mission's event, then subscribes.</summary>
    public void StartListeningToMyAction()
    {
        GetMyAction();
        startlisteningTo?.Invoke();
    }

    public void StopListeningToMyAction() => stopListeningTo?.Invoke();

    /// <summary>The subscription of this mission's kind; a special mission of an unknown sub-kind counts nothing.</summary>
    public void GetMyAction()
    {
        startlisteningTo = () =>
        {
            if (listening) return;
            listening = true;
            switch (myType)
            {
                case MissionTypes.WatchAds: ServicesEvents.RewardedAdWatched.Listen(CountOne); break;
                case MissionTypes.InstallGames: KitEvents.NewPartnerAppInstalled.Listen(CountOne); break;
                case MissionTypes.CollectCars: PlayfieldEvents.AddCatToInventory.Listen(CountCat); break;
                case MissionTypes.CollectDollars: EconomyEvents.AddAmountToMoney.Listen(CountMoney); break;
                case MissionTypes.Special when mySubCategory == MissionSubtype.HeatWave: HeatWaveEvents.HeatWaveStarted.Listen(CountOne); break;
                case MissionTypes.Special when mySubCategory == MissionSubtype.ThreeSevens: SlotsEvents.ThreeSevensStarted.Listen(CountOne); break;
                case MissionTypes.CompletionReward: DailyMissionsEvents.MissionRewardClaimed.Listen(CountOne); break;
                default: listening = false; break;
            }
        };
        stopListeningTo = () =>
        {
            if (!listening) return;
            listening = false;
            ServicesEvents.RewardedAdWatched.Unlisten(CountOne);
            KitEvents.NewPartnerAppInstalled.Unlisten(CountOne);
            PlayfieldEvents.AddCatToInventory.Unlisten(CountCat);
            EconomyEvents.AddAmountToMoney.Unlisten(CountMoney);
            HeatWaveEvents.HeatWaveStarted.Unlisten(CountOne);
            SlotsEvents.ThreeSevensStarted.Unlisten(CountOne);
            DailyMissionsEvents.MissionRewardClaimed.Unlisten(CountOne);
        };
    }

    /// <summary>Whether this mission is subscribed to its event now.</summary>
    public bool isListening => listening;

    private void CountOne() => UpdateCount(1f);

    private void CountCat(Collectible cat) => UpdateCount(1f);

    // Money spent is not money earned.
    private void CountMoney(int hundredths)
    {
        if (hundredths < 0) return;
        UpdateCount(hundredths / 100f);
    }

    /// <summary>One count step; a mission completes exactly once and then stops counting.</summary>
    public void UpdateCount(float step)
    {
        if (locked || completed) return;
        currentCount += step;
        updateFunction?.Invoke();
        if (currentCount >= count)
        {
            currentCount = count;
            completed = true;
            DailyMissionsEvents.MissionCompleted.Publish();
            stopListeningTo?.Invoke();
        }
    }

    public bool CheckIfICanReward() => currentCount >= count && !claimed;

    public void GiveReward()
    {
        switch (rewardType)
        {
            case CoinType.Money: PlayfieldEvents.MakeMoneyRain.Publish(rewardCount, moneyRewardRainSeconds, ResourceSources.DailyMission); break;
            case CoinType.Token: DailyMissionsEvents.UserEarnedDailyMissionsBonusCoins.Publish(rewardCount); break;
        }
        claimed = true;
        DailyMissionsEvents.MissionRewardClaimed.Publish();
        VeyraEventSender.SendVeyraEvent(StandardVeyraEventTypes.DailyMissionClaimed, myType, mySubCategory);
    }

    public void Reset()
    {
        updateFunction = null;
        currentCount = 0f;
        locked = claimed = completed = false;
        stopListeningTo?.Invoke();
    }

    public string GetTranslatedDescriptionKey() => _localizationKey;

    /// <summary>Progress as the window shows it, in the numbers of the language shown: "1.5/5" (German "1,5/5").</summary>
    public string ProgressText() => ProgressText(Ui.Localization.Current.culture);

    public string ProgressText(IFormatProvider numbers)
        => Math.Clamp(currentCount, 0f, count).ToString("#0.##", numbers) + "/" + count.ToString(numbers);
}
