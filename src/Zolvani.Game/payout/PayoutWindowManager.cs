using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Payout;

/// <summary>The balances the payout window measures, from the ledger.</summary>
public interface IPayoutLedger
{
    int tokens { get; }
    float money { get; }
    int luckyCats { get; }
}

/// <summary>
/// Keeps the payout window's numbers and bars current: tokens against two targets, money against one and lucky cats
/// against one. It only shows progress; no payout is made by the game. Fills are published unclamped (a balance past
/// its target reads above 1, a full bar); a target of 0 or less has nothing to measure against and gives an empty bar.
/// </summary>
public sealed class PayoutWindowManager : Component
{
    public int tokenPayoutMax = 1_000_000;
    public float moneyPayoutMax = 100f;
    public int catsPayoutMax = 1;
    /// <summary>The triple-seven target; no bar is fed from it.</summary>
    public int tripleThreeSevenPayoutMax = 1;

    /// <summary>The second token target is this many times the first.</summary>
    public const int SecondTokenTargetTimes = 5;

    public IPayoutLedger? ledger;

    protected override void Start() => this.Want(ref ledger, "the payout window shows no balances after loading");

    protected override void OnEnable()
    {
        EconomyEvents.TokensBalanceUpdated.Listen(UpdatePayoutTokens);
        EconomyEvents.MoneyBalanceUpdated.Listen(UpdatePayoutMoney);
        EconomyEvents.CatBalanceUpdated.Listen(UpdatePayoutCats);
        PersistenceEvents.EverythingLoaded.Listen(Init);
    }

    protected override void OnDisable()
    {
        EconomyEvents.TokensBalanceUpdated.Unlisten(UpdatePayoutTokens);
        EconomyEvents.MoneyBalanceUpdated.Unlisten(UpdatePayoutMoney);
        EconomyEvents.CatBalanceUpdated.Unlisten(UpdatePayoutCats);
        PersistenceEvents.EverythingLoaded.Unlisten(Init);
    }

    /// <summary>The window reads right from the load on, before any balance changes.</summary>
    public void Init()
    {
        runtime.Services.Get(ref ledger);
        if (ledger is null) return;
        UpdatePayoutTokens(ledger.tokens);
        UpdatePayoutMoney(ledger.money);
        UpdatePayoutCats();
    }

    public void UpdatePayoutTokens(int tokens)
    {
        PayoutEvents.PayoutWindowTokensTextUpdated.Publish(tokens);
        PayoutEvents.PayoutWindowTokensBarOneFillUpdated.Publish(Fill(tokens, tokenPayoutMax));
        PayoutEvents.PayoutWindowTokensBarTwoFillUpdated.Publish(Fill(tokens, (double)tokenPayoutMax * SecondTokenTargetTimes));
    }

    public void UpdatePayoutMoney(float money)
    {
        PayoutEvents.PayoutWindowMoneyTextUpdated.Publish(money);
        PayoutEvents.PayoutWindowMoneyBarFillUpdated.Publish(Fill(money, moneyPayoutMax));
    }

    /// <summary>The payload is the cat that changed; the count is read from the ledger.</summary>
    public void UpdatePayoutCats(Collectible? _ = null)
    {
        runtime.Services.Get(ref ledger);
        int lucky = ledger?.luckyCats ?? 0;
        PayoutEvents.PayoutWindowCatsTextUpdated.Publish(lucky);
        PayoutEvents.PayoutWindowCatsBarFillUpdated.Publish(Fill(lucky, catsPayoutMax));
    }

    /// <summary>
    /// How far <paramref name="value"/> is towards <paramref name="target"/>: unclamped above; 0 for a target of 0 or
    /// less (it would read as infinitely full or negative) and for anything not a number.
    /// </summary>
    public static float Fill(double value, double target)
    {
        if (!(target > 0) || double.IsNaN(value)) return 0f;
        double f = value / target;
        return double.IsFinite(f) ? (float)f : 0f;
    }
}
