using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Economy;

/// <summary>Whether the offer-wall window is on screen; the windows register it.</summary>
public interface IOfferWallState
{
    bool isOfferWallShown { get; }
}

/// <summary>
/// The single holder of the player's balances: tokens, money, game cards, fortune tickets, installed
/// partner games and the cat inventory. Balances change only through bus events and every new
/// balance is published. Money is held in whole hundredths, so adding coins never drifts; the float
/// views are what the rest of the game reads and shows. Every sum saturates: a balance at its end stays
/// there instead of wrapping round to the other (tokens at int.MaxValue stay int.MaxValue).
/// </summary>
public sealed partial class EconomyManager : Singleton<EconomyManager>, ISlotsLedger, IMoneyBalance
{
    public int tokens;

    /// <summary>The money balance in hundredths of the money unit (what the save keeps).</summary>
    public long moneyInHundredths;

    /// <summary>The highest money balance ever reached, in hundredths.</summary>
    public long highestAmountMoneyInHundredths;

    public int currentGameCards;
    public int currentFortuneTickets;
    public int numberOfUsedFortuneTickets;
    public int numberOfInstalledGames;
    public CatInventory catInventory = new();

    private EventManager? subscribedBus;

    /// <summary>Money in money units; setting it rounds to the nearest hundredth.</summary>
    public float money
    {
        get => ToUnits(moneyInHundredths);
        set { if (TryToHundredths(value, out var h)) moneyInHundredths = ClampMoney(h); }
    }

    /// <summary>The highest money ever reached, in money units; setting it rounds to the nearest hundredth.</summary>
    public float highestAmountMoney
    {
        get => ToUnits(highestAmountMoneyInHundredths);
        set { if (TryToHundredths(value, out var h)) highestAmountMoneyInHundredths = ClampMoney(h); }
    }

    /// <summary>
    /// The largest money balance either way, in hundredths: as much as one amount on the bus can carry
    /// (21,474,836.47), far beyond what play pays out in cents, and within what the save's float keeps to the unit.
    /// </summary>
    public const long maxMoneyInHundredths = int.MaxValue;

    public static float ToUnits(long hundredths) => (float)(hundredths / 100.0);

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the int range instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>A money balance held within ±<see cref="maxMoneyInHundredths"/>.</summary>
    public static long ClampMoney(long hundredths) => Math.Clamp(hundredths, -maxMoneyInHundredths, maxMoneyInHundredths);

    /// <summary>Rounds a money amount to whole hundredths (halves away from zero); false for NaN or infinity.</summary>
    public static bool TryToHundredths(float units, out long hundredths)
    {
        hundredths = 0;
        if (!float.IsFinite(units))
        {
            EngineLog.Warning($"Money amount {units} ignored.");
            return false;
        }
        double h = Math.Round(units * 100.0, MidpointRounding.AwayFromZero);
        hundredths = h >= long.MaxValue ? long.MaxValue : h <= long.MinValue ? long.MinValue : (long)h;
        return true;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
        AnalyticsDataSender.RegisterWithGameManager();
    }

    // A ledger enabled before the bus existed subscribes once the scene is complete.
    protected override void Start() => Subscribe();

    /// <summary>
    /// Subscribes for the life of the scene: never unsubscribed, and made once per bus, so disabling and
    /// enabling the ledger does not count a payment twice.
    /// </summary>
    private void Subscribe()
    {
        var bus = EventManager.instance;
        if (bus is null || ReferenceEquals(bus, subscribedBus)) return;
        subscribedBus = bus;
        PersistenceEvents.EverythingLoaded.Listen(InitUIAndData);
        EconomyEvents.AddAmountToTokens.Listen(UpdateTokensAmount);
        EconomyEvents.AddAmountToMoney.Listen(UpdateMoneyAmount);
        PlayfieldEvents.AddCatToInventory.Listen(AddCatToInventory);
        EconomyEvents.AddAmountToGameCards.Listen(UpdateGameCardsAmount);
        EconomyEvents.AddAmountToFortuneTickets.Listen(UpdateFortuneTicketsAmount);
        EconomyEvents.MergedCatSlots.Listen(MergedCats);
        EconomyEvents.GrantWelcomeBonus.Listen(GrantWelcomeBonus);
    }

    // ---- balance changes (bus handlers) ----

    /// <summary>Adds tokens (negative takes away, with no lower bound but the int range's).</summary>
    public void UpdateTokensAmount(int amount)
    {
        tokens = SaturatingAdd(tokens, amount);
        EconomyEvents.TokensBalanceUpdated.Publish(tokens);
    }

    /// <summary>Adds money given in hundredths (negative takes away); raises the highest balance when passed.</summary>
    public void UpdateMoneyAmount(int amount)
    {
        moneyInHundredths = ClampMoney(moneyInHundredths + amount);
        if (moneyInHundredths > highestAmountMoneyInHundredths) highestAmountMoneyInHundredths = moneyInHundredths;
        EconomyEvents.MoneyBalanceUpdated.Publish(money);
    }

    /// <summary>Adds game cards; one card is recorded as spent on a slot or won from one, whatever the amount.</summary>
    public void UpdateGameCardsAmount(int amount)
    {
        currentGameCards = SaturatingAdd(currentGameCards, amount);
        if (amount < 0)
            AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Sink, "GameCard", 1, nameof(ResourceType.Spent), nameof(ResourceSinks.GameSlot));
        else
            AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Source, "GameCard", 1, nameof(ResourceType.Collected), nameof(ResourceSources.SlotReward));
        EconomyEvents.GameCardsBalanceUpdated.Publish(currentGameCards);
    }

    /// <summary>Adds fortune tickets; each spending call counts one use, whatever the amount.</summary>
    public void UpdateFortuneTicketsAmount(int amount)
    {
        if (amount < 0) numberOfUsedFortuneTickets = SaturatingAdd(numberOfUsedFortuneTickets, 1);
        currentFortuneTickets = SaturatingAdd(currentFortuneTickets, amount);
        EconomyEvents.FortuneTicketsBalanceUpdated.Publish(currentFortuneTickets);
    }

    public void AddCatToInventory(Collectible cat) => catInventory.AddToInventory(cat);

    public void MergedCats(int starLevel) => catInventory.MergeCats(starLevel);

    /// <summary>Announces the loaded balances: money, then tokens.</summary>
    public void InitUIAndData()
    {
        EconomyEvents.MoneyBalanceUpdated.Publish(money);
        EconomyEvents.TokensBalanceUpdated.Publish(tokens);
    }

    /// <summary>Drops one one-star cat, after the offer wall has closed if it is open.</summary>
    public void GrantWelcomeBonus() => StartCoroutine(WelcomeBonus());

    private IEnumerator WelcomeBonus()
    {
        if (OfferWallShown()) yield return new WaitWhile(OfferWallShown);
        EconomyEvents.DropACat.Publish(1, ResourceSources.WelcomeBonus);
    }

    // The welcome bonus waits for the offer wall to close; until the windows register their state, none is shown.
    private bool OfferWallShown()
    {
        try { return runtime.Services.Get<IOfferWallState>()?.isOfferWallShown ?? false; }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "asking whether the offer wall is shown");
            return false;
        }
    }

    // ---- queries and direct setters ----

    public int GetTotalCats() => catInventory.TotalCurrentCats();

    public int getTotalLuckyCats() => catInventory.TotalLuckyCats();

    public void AddLuckyCat() => catInventory.currentLuckyCats = SaturatingAdd(catInventory.currentLuckyCats, 1);

    public float getMoney() => money;

    public int getTokens() => tokens;

    public void setTokens(int N)
    {
        tokens = N;
        EconomyEvents.TokensBalanceUpdated.Publish(tokens);
    }

    /// <summary>Sets the money balance, rounded to the nearest hundredth, and publishes it.</summary>
    public void setMoney(float N)
    {
        if (!TryToHundredths(N, out var h)) return;
        moneyInHundredths = ClampMoney(h);
        EconomyEvents.MoneyBalanceUpdated.Publish(money);
    }

    /// <summary>The balances of a reset game: no tokens, money, cards or cats, one fortune ticket.</summary>
    public void ResetForNewGame()
    {
        tokens = 0;
        moneyInHundredths = 0;
        highestAmountMoneyInHundredths = 0;
        currentGameCards = 0;
        currentFortuneTickets = 1;
        catInventory.Reset();
    }
}
