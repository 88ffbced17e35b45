using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Cats;
using Zolvani.Game.Economy;
using Zolvani.Game.Payout;
using Zolvani.Game.OfferWall;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.HeatWave;
using Zolvani.Game.TrustedTime;
using Zolvani.Game.Locks;
using Zolvani.Game.Persistence;
using Zolvani.Platform.Notifications;

namespace Zolvani.Game.Setup;

/// <summary>
/// The hooks one feature of the built scene offers another, registered with the runtime's services: the ledger
/// (for the slot machine and the spawn rules), trusted time, the coin tower, and the ads, haptics and
/// attribution behind the slot machine, the three-sevens event and the screen-time milestones. A feature that
/// needs another's service declares the interface in its own folder and resolves it from the services; a new
/// one is registered here.
/// </summary>
public sealed class SceneServices : IExtraSlotChanceVideo, IBigVibration, IAttributionEventSender, IHighestMoneyBalance, IDailyWheelLedger
{
    private Economy.EconomyManager? ledger;

    public static void Register(Runtime runtime, GameScene.Refs r)
    {
        var services = runtime.Services;
        services.Register<ISlotsLedger>(r.economy);
        services.Register<IMoneyBalance>(r.economy);
        services.Register<ITrustedElapsedTime>(r.managers.GetComponent<TimeFetcher>());
        services.Register<ICoinTowerCreator>(r.effects.towerCreator);
        services.Register<ICatsLedger>(new CatsLedger(r.economy));
        services.Register<Quillo.Rembry.IPartnerInstallsLedger>(new PartnerInstallsLedger(r.economy));
        services.Register<IPayoutLedger>(new PayoutLedger(r.economy));
        services.Register<IGameCardsLedger>(new GameCardsLedger(r.economy));
        // The welcome bonus waits while the offer wall is open; the wall's pictures, for the front end to draw.
        if (r.offerWall.ui is { } wall) services.Register<IOfferWallState>(wall);
        services.Register(new PartnerPictures());

        // The well-known parts features drive directly; each also gets its field set where its setup knows them.
        services.Register(r.spawner);
        services.Register(r.effects.rainer);
        services.Register(r.dozer);
        services.Register(r.boosters.shaker);
        services.Register(r.boosters.buttons);
        services.Register(r.ui);
        services.Register(r.hud);

        services.Register<IBoosterWallet>(new BoosterWallet(r.economy));
        services.Register<IBoosterTable>(new BoosterTable(r));
        services.Register<ILockedFeatures>(new LockedFeatures(r));

        var hooks = new SceneServices { ledger = r.economy };
        services.Register<IExtraSlotChanceVideo>(hooks);
        services.Register<IBigVibration>(hooks);
        services.Register<IAttributionEventSender>(hooks);
        services.Register<IHighestMoneyBalance>(hooks);
        services.Register<IDailyWheelLedger>(hooks);

        // One scheduler for the desktop reminders and the toasts, both timed by the supply, the event and the day.
        services.Register(new NotificationScheduler());
        services.Register<IReminderTimes>(new ReminderTimes(r.supply, r.threeSevens, r.managers.GetComponent<TimeFetcher>()));
    }

    public void ShowExtraSlotChanceVideo(Action success) => VentroManager.ShowRewardedVideo(success, RewardedVideoSource.ExtraSlotChance);

    public void BigVibrate() => Vibration.BigVibrate();

    public void SendCustomEvent(string eventName) => VeyraEventSender.SendCustomVeyraEvent(eventName);

    public float highestAmountMoney => ledger?.highestAmountMoney ?? 0f;

    public float money => ledger?.money ?? 0f;

    public int totalCats => ledger?.GetTotalCats() ?? 0;
    /// <summary>The ledger's cat inventory and token balance, for the cats.</summary>
    private sealed class CatsLedger(EconomyManager economy) : ICatsLedger
    {
        public CatInventory GetCatInventory() => economy.catInventory;
        public int getTokens() => economy.getTokens();
    }

    /// <summary>The ledger's balances, for the payout window.</summary>
    private sealed class PayoutLedger(EconomyManager economy) : IPayoutLedger
    {
        public int tokens => economy.getTokens();
        public float money => economy.money;
        public int luckyCats => economy.getTotalLuckyCats();
    }

    /// <summary>The ledger's game cards, for the offer wall.</summary>
    private sealed class GameCardsLedger(EconomyManager economy) : IGameCardsLedger
    {
        public int gameCards => economy.currentGameCards;
    }
}

/// <summary>The reminders' timing: the token supply's refill, the free three-sevens roll's cool-down, trusted time's now.</summary>
public sealed class ReminderTimes(AvailableCoinsManager supply, ThreeSevensEvent threeSevens, TimeFetcher? time) : IReminderTimes
{
    public float secondsUntilTokensFull => supply ? supply.CalculateCoinRefillTime() : 0f;
    public float secondsUntilFreeThreeSevensRoll => threeSevens ? threeSevens.remainingFreeRollCoolDownTime : 0f;
    public DateTime utcNow => (time ? time!.GetCurrentTimeInternal() : null) ?? DateTime.UtcNow;
}

/// <summary>The ledger's count of installed partner games, for the partner-offer manager.</summary>
public sealed class PartnerInstallsLedger(Economy.EconomyManager economy) : Quillo.Rembry.IPartnerInstallsLedger
{
    public int numberOfInstalledGames
    {
        get => economy ? economy.numberOfInstalledGames : 0;
        set { if (economy) economy.numberOfInstalledGames = value; }
    }
}

/// <summary>The ledger's balance in whole hundredths, for the booster windows' pay buttons.</summary>
public sealed class BoosterWallet(Economy.EconomyManager economy) : IBoosterWallet
{
    public long moneyInHundredths => economy ? economy.moneyInHundredths : 0;
}

/// <summary>The side walls and the slot bucket, for the timed boosters.</summary>
public sealed class BoosterTable(GameScene.Refs r) : IBoosterTable
{
    public void SideWallsUp() => r.sideWalls.SideWallsUp();
    public void SideWallsDown() => r.sideWalls.SideWallsDown();
    public void WidenSlotBox(float multiplier) => r.bucket.WidenSlotBox(multiplier);
    public void ReturnSlotBoxToOriginal() => r.bucket.ReturnSlotBoxToOriginal();
}

/// <summary>The ledger's tokens and the holds of the guarded features, for the feature locks.</summary>
public sealed class LockedFeatures(GameScene.Refs r) : ILockedFeatures
{
    public int tokenBalance => r.economy ? r.economy.tokens : 0;

    public void Hold(TutorialEvent feature, bool held)
    {
        switch (feature)
        {
            case TutorialEvent.PiggyBankUnlocked:
                if (r.boosters.all.GetValueOrDefault(BoosterTypes.PiggyBank) is PiggyBankBooster piggy && piggy) piggy.locked = held;
                break;
            case TutorialEvent.DailyMissionsUnlocked:
                // Today's and the completion mission; a new day's draw clears the flags, and the lock sets them again.
                if (!r.missions) break;
                foreach (var m in r.missions.todaysMissions) if (m is not null) m.locked = held;
                if (r.missions.completionMission is { } done) done.locked = held;
                break;
        }
    }
}
