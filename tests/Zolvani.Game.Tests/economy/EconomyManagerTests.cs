/*
 * Drives the economy ledger mostly through its static events: a test loads a scene with the event
 * manager and an EconomyManager, publishes signed amounts, and compares the manager's fields with
 * what the balance events reported. The scene has to be loaded before the publishing, because the
 * ledger is the listener. Capture lists are attached in between, so they hold only the changes
 * under test. Money is kept as whole hundredths and becomes a float only where it is read or
 * published. Further tests cover the welcome bonus, the analytics records, the cat inventory
 * queries and the game reset.
 */
using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;

namespace Zolvani.Game.Tests.Economy;

public sealed class EconomyManagerTests : EconomyTestBase
{
    [Theory]
    [InlineData(new[] { 5 }, new[] { 5 })]
    [InlineData(new[] { 5, -3 }, new[] { 5, 2 })]
    [InlineData(new[] { -10 }, new[] { -10 })] // no lower bound: the spender checks first
    [InlineData(new[] { 100, -100, 0 }, new[] { 100, 0, 0 })]
    public void Tokens_add_up_and_each_change_publishes_the_balance(int[] amounts, int[] published)
    {
        var economy = LoadLedgerScene();
        var seen = CaptureInt(EconomyEvents.TokensBalanceUpdated);
        foreach (var a in amounts) EconomyEvents.AddAmountToTokens.Publish(a);
        // The event carries the new balance, not the change: 5 then -3 publishes 5 and 2. An
        // amount of 0 publishes too, so the lists have one entry per call.
        Assert.Equal(published, seen);
        Assert.Equal(published[^1], economy.tokens);
        Assert.Equal(economy.tokens, economy.getTokens());
    }

    /// <summary>
    /// The highest balance follows the running balance after each step, not the sum of the gains:
    /// 1, 2, 3, -6, 7 runs through 1, 3, 6, 0 and 7, so it ends at 7. It starts at 0, which is why
    /// a first loss leaves it there.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, 5L, 5L)]
    [InlineData(new[] { 1000, -250 }, 750L, 1000L)]
    [InlineData(new[] { -250 }, -250L, 0L)] // a loss never raises the highest balance
    [InlineData(new[] { 300, -200, 100 }, 200L, 300L)] // 3.00, 1.00, 2.00: the highest stays 3.00
    [InlineData(new[] { 1, 2, 3, -6, 7 }, 7L, 7L)]
    public void Money_is_counted_in_hundredths_and_the_highest_balance_only_rises(int[] amounts, long hundredths, long highest)
    {
        var economy = LoadLedgerScene();
        var seen = CaptureFloat(EconomyEvents.MoneyBalanceUpdated);
        foreach (var a in amounts) EconomyEvents.AddAmountToMoney.Publish(a);

        Assert.Equal(hundredths, economy.moneyInHundredths);
        Assert.Equal(highest, economy.highestAmountMoneyInHundredths);
        // Dividing as decimal and casting once gives the float nearest to the exact amount, so the
        // comparison needs no tolerance. The ledger has to convert from its whole hundredths with
        // the same result.
        Assert.Equal((float)(hundredths / 100m), economy.money);
        Assert.Equal((float)(highest / 100m), economy.highestAmountMoney);
        Assert.Equal(amounts.Length, seen.Count);
        Assert.Equal(economy.money, seen[^1]);
    }

    // Each balance starts at an end of its range and is pushed past it: it stays at the end, never wrapping.
    [Theory]
    [InlineData("Add Amount To Tokens", int.MaxValue, 20, int.MaxValue)]
    [InlineData("Add Amount To Tokens", int.MaxValue - 5, int.MaxValue, int.MaxValue)]
    [InlineData("Add Amount To Tokens", int.MinValue, -1, int.MinValue)]
    [InlineData("Add Amount To Fortune Tickets", int.MaxValue, 3, int.MaxValue)]
    [InlineData("Add Amount To Game Cards", int.MaxValue, 1, int.MaxValue)]
    [InlineData("Add Amount To Money", EconomyManager.maxMoneyInHundredths, int.MaxValue, EconomyManager.maxMoneyInHundredths)]
    [InlineData("Add Amount To Money", -EconomyManager.maxMoneyInHundredths, int.MinValue, -EconomyManager.maxMoneyInHundredths)]
    public void Balances_saturate_at_the_ends_of_their_range(string addEvent, long start, int amount, long expected)
    {
        var economy = LoadLedgerScene();
        // The delegate reads the field when it is called, so it can be chosen here and still
        // return the balance after the publishing.
        Func<long> balance = addEvent switch
        {
            "Add Amount To Tokens" => () => economy.tokens,
            "Add Amount To Fortune Tickets" => () => economy.currentFortuneTickets,
            "Add Amount To Game Cards" => () => economy.currentGameCards,
            _ => () => economy.moneyInHundredths,
        };
        // Writing the fields directly puts a balance at the end of its range without going through
        // the add events being tested.
        switch (addEvent)
        {
            case "Add Amount To Tokens": economy.tokens = (int)start; break;
            case "Add Amount To Fortune Tickets": economy.currentFortuneTickets = (int)start; break;
            case "Add Amount To Game Cards": economy.currentGameCards = (int)start; break;
            // The highest balance starts level with the money, so the upper case also pushes it
            // against its own cap.
            default: economy.moneyInHundredths = economy.highestAmountMoneyInHundredths = start; break;
        }

        // The rows name the event by its text, since an attribute cannot hold an event object.
        // Single throws unless exactly one event has that name, so a mistyped row fails here.
        var add = new[] { EconomyEvents.AddAmountToTokens, EconomyEvents.AddAmountToFortuneTickets, EconomyEvents.AddAmountToGameCards, EconomyEvents.AddAmountToMoney }.Single(e => e.name == addEvent);
        // Repeating the amount checks that the balance stays put after reaching the end:
        // int.MaxValue - 5 gets there on the first call, and the next two must not move it.
        for (int i = 0; i < 3; i++) add.Publish(amount);

        Assert.Equal(expected, balance());
        if (addEvent == "Add Amount To Money") Assert.True(economy.highestAmountMoneyInHundredths <= EconomyManager.maxMoneyInHundredths);
    }

    [Fact]
    public void Eight_and_a_half_thousand_single_hundredths_make_exactly_85()
    {
        var economy = LoadLedgerScene();
        // 0.01 has no exact binary form, so a float total would gather rounding errors over 8500
        // additions. Counting whole hundredths gives exactly 8500, and the single conversion gives
        // 85.
        for (int i = 0; i < 8500; i++) EconomyEvents.AddAmountToMoney.Publish(1);
        Assert.Equal(85.00f, economy.money);
        Assert.Equal(85.00f, economy.getMoney());
        Assert.Equal(8500L, economy.moneyInHundredths);
        Assert.Equal(85.00f, economy.highestAmountMoney);
    }

    [Fact]
    public void A_long_run_of_mixed_coins_and_payments_matches_exact_decimal_arithmetic()
    {
        var economy = LoadLedgerScene();
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(11);
        // Decimal holds hundredths exactly, which makes these two an independent model of the
        // ledger. The highest starts at 0, as in the ledger, so an early payment that takes the
        // balance below zero does not lower it.
        decimal exact = 0m, highest = 0m;
        int[] coins = [1, 2, 5, 10, 100, -250, -1999];
        for (int i = 0; i < 20_000; i++)
        {
            int amount = coins[random.Next(coins.Length)];
            EconomyEvents.AddAmountToMoney.Publish(amount);
            exact += amount / 100m;
            highest = Math.Max(highest, exact);
        }
        Assert.Equal((float)exact, economy.money);
        Assert.Equal((float)highest, economy.highestAmountMoney);
    }

    [Theory]
    [InlineData(0.07f, 7L)]
    [InlineData(19.99f, 1999L)]
    [InlineData(1.236f, 124L)]
    [InlineData(1.234f, 123L)]
    [InlineData(-2.5f, -250L)]
    [InlineData(85f, 8500L)]
    public void SetMoney_rounds_to_the_nearest_hundredth_and_publishes(float value, long hundredths)
    {
        var economy = LoadLedgerScene();
        // Earning 100.00 first puts the highest balance above the value of each row, so the last
        // check sees that setting a lower amount leaves it alone. The capture starts after this,
        // so it holds only what setMoney publishes.
        EconomyEvents.AddAmountToMoney.Publish(10_000);
        var seen = CaptureFloat(EconomyEvents.MoneyBalanceUpdated);

        // The value is scaled to hundredths and rounded, not cut off: 1.236 is 123.6 hundredths
        // and becomes 124, while 1.234 becomes 123.
        economy.setMoney(value);

        Assert.Equal(hundredths, economy.moneyInHundredths);
        Assert.Equal([(float)(hundredths / 100m)], seen);
        Assert.Equal(10_000L, economy.highestAmountMoneyInHundredths); // a direct set is not an earning
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void SetMoney_ignores_amounts_that_are_not_numbers(float value)
    {
        var economy = LoadLedgerScene();
        // A balance other than zero lets the test tell an ignored call from one that stored 0.
        EconomyEvents.AddAmountToMoney.Publish(123);
        var seen = CaptureFloat(EconomyEvents.MoneyBalanceUpdated);
        economy.setMoney(value);
        Assert.Equal(123L, economy.moneyInHundredths);
        Assert.Empty(seen);
    }

    [Fact]
    public void SetTokens_sets_and_publishes()
    {
        var economy = LoadLedgerScene();
        var seen = CaptureInt(EconomyEvents.TokensBalanceUpdated);
        economy.setTokens(42);
        Assert.Equal(42, economy.tokens);
        Assert.Equal([42], seen);
    }

    /// <summary>
    /// Only a negative amount counts as a use, and it counts once whatever its size: 2, -1, -1
    /// makes two uses and leaves 0. Adding tickets, or adding 0, counts none.
    /// </summary>
    [Theory]
    [InlineData(new[] { -3 }, 1, -3)] // three tickets in one call count as one use
    [InlineData(new[] { 2, -1, -1 }, 2, 0)]
    [InlineData(new[] { 5 }, 0, 5)]
    [InlineData(new[] { 0 }, 0, 0)]
    [InlineData(new[] { 1, -5 }, 1, -4)] // not clamped
    public void Fortune_tickets_count_one_use_per_spending_call(int[] amounts, int used, int current)
    {
        var economy = LoadLedgerScene();
        var seen = CaptureInt(EconomyEvents.FortuneTicketsBalanceUpdated);
        foreach (var a in amounts) EconomyEvents.AddAmountToFortuneTickets.Publish(a);
        Assert.Equal(used, economy.numberOfUsedFortuneTickets);
        Assert.Equal(current, economy.currentFortuneTickets);
        // Each call publishes the balance, including the one with amount 0.
        Assert.Equal(amounts.Length, seen.Count);
        Assert.Equal(current, seen[^1]);
    }

    /// <summary>
    /// The sign alone chooses the record, with 0 on the winning side. The balance still moves by
    /// the full amount: -3 leaves -3 cards but records one card spent.
    /// </summary>
    [Theory]
    [InlineData(2, ResourceFlowType.Source, "Collected", "SlotReward")]
    [InlineData(0, ResourceFlowType.Source, "Collected", "SlotReward")]
    [InlineData(-1, ResourceFlowType.Sink, "Spent", "GameSlot")]
    [InlineData(-3, ResourceFlowType.Sink, "Spent", "GameSlot")]
    public void Game_cards_record_one_card_won_or_spent_whatever_the_amount(int amount, ResourceFlowType flow, string itemType, string itemId)
    {
        var economy = LoadLedgerScene();
        var seen = CaptureInt(EconomyEvents.GameCardsBalanceUpdated);
        EconomyEvents.AddAmountToGameCards.Publish(amount);
        Assert.Equal(amount, economy.currentGameCards);
        Assert.Equal([amount], seen);
        // The cache is static and is compared as a whole, so this relies on each test starting
        // with fresh statics.
        Assert.Equal([new ItemCache(flow, "GameCard", 1, itemType, itemId)], AnalyticsDataSender.cachedResourcesToSend);
    }

    [Fact]
    public void Everything_loaded_announces_money_then_tokens()
    {
        var economy = LoadLedgerScene();
        // Setting the fields directly publishes nothing, so both entries in the list come from the
        // EverythingLoaded event.
        economy.tokens = 70;
        economy.moneyInHundredths = 1234;
        var order = new List<string>();
        EconomyEvents.MoneyBalanceUpdated.Listen(v => order.Add($"money {v}"));
        EconomyEvents.TokensBalanceUpdated.Listen(v => order.Add($"tokens {v}"));

        PersistenceEvents.EverythingLoaded.Publish();

        Assert.Equal(["money 12.34", "tokens 70"], order);
    }

    [Fact]
    public void Disabling_and_enabling_the_ledger_does_not_count_payments_twice()
    {
        var economy = LoadLedgerScene();
        // Enabling again must not leave a second subscription behind: with two, each payment of 5
        // would arrive twice and the balances would be 10.
        economy.enabled = false;
        economy.enabled = true;
        EconomyEvents.AddAmountToTokens.Publish(5);
        EconomyEvents.AddAmountToMoney.Publish(5);
        Assert.Equal(5, economy.tokens);
        Assert.Equal(5L, economy.moneyInHundredths);
    }

    [Fact]
    public void Welcome_bonus_drops_one_one_star_cat_at_once_when_no_offer_wall_is_shown()
    {
        LoadLedgerScene();
        var drops = new List<(int star, ResourceSources source)>();
        EconomyEvents.DropACat.Listen((s, src) => drops.Add((s, src)));

        // With no IOfferWallState registered, the cat drops inside this call. No frame is run
        // before the check.
        EconomyEvents.GrantWelcomeBonus.Publish();

        Assert.Equal([(1, ResourceSources.WelcomeBonus)], drops);
    }

    [Fact]
    public void Welcome_bonus_granted_while_the_offer_wall_is_open_drops_its_cat_after_it_closes()
    {
        LoadLedgerScene();
        var offerWall = new FakeOfferWall { open = true };
        // The wall has to be registered as open before the bonus is granted, or the cat would drop
        // at once.
        Runtime.Current.Services.Register<IOfferWallState>(offerWall);
        var drops = new List<(int star, ResourceSources source)>();
        EconomyEvents.DropACat.Listen((s, src) => drops.Add((s, src)));

        EconomyEvents.GrantWelcomeBonus.Publish();
        // The frames give a waiting bonus the chance to drop too early. After the wall closes, a
        // single frame is enough to release it.
        Runtime.Current.Frames(30);
        Assert.Empty(drops);

        offerWall.open = false;
        Runtime.Current.Frame(1f / 60f);
        Assert.Equal([(1, ResourceSources.WelcomeBonus)], drops);
        // More frames with the wall closed check that the waiting ends with the first drop and
        // does not repeat it.
        Runtime.Current.Frames(10);
        Assert.Single(drops);
    }

    [Fact]
    public void After_a_reset_no_offer_wall_holds_the_welcome_bonus_back()
    {
        // This wall stays open for good, so if its registration outlived the reset, the bonus
        // would never drop. The scene is loaded only after the reset, so that the ledger belongs
        // to the new runtime.
        Runtime.Current.Services.Register<IOfferWallState>(new FakeOfferWall { open = true });
        Runtime.Reset();
        LoadLedgerScene();
        var drops = new List<(int star, ResourceSources source)>();
        EconomyEvents.DropACat.Listen((s, src) => drops.Add((s, src)));

        EconomyEvents.GrantWelcomeBonus.Publish();
        Assert.Equal([(1, ResourceSources.WelcomeBonus)], drops);
    }

    [Fact]
    public void The_ledger_registers_the_analytics_flush_so_going_to_the_background_sends_the_wallet()
    {
        // The callback adds a GameManager to the same scene while it is being built, next to the
        // bus and the ledger.
        var economy = LoadLedgerScene(_ => new GameObject("Game Manager").AddComponent<GameManager>());
        EconomyEvents.AddAmountToTokens.Publish(12);
        EconomyEvents.AddAmountToMoney.Publish(345);

        Runtime.Current.SetApplicationPaused(true);

        // The tokens are sent before the money, and the money goes out in whole units: 345
        // hundredths become 3.45.
        Assert.Equal(
            [new AnalyticsDesignEvent("Tokens In Wallet", 12f), new AnalyticsDesignEvent("Money In Wallet", 3.45f)],
            DesignEvents);
        // Sending reports the wallet without emptying it.
        Assert.Equal(12, economy.tokens);
    }

    [Fact]
    public void Queries_reach_the_cat_inventory()
    {
        var economy = LoadLedgerScene();
        economy.catInventory.currentOneStarCats = 2;
        economy.catInventory.currentFourStarCats = 3;
        economy.AddLuckyCat();
        economy.AddLuckyCat();
        // The total sums the cats of the star levels, 2 + 3 = 5. The two lucky cats are counted
        // apart and do not raise it.
        Assert.Equal(5, economy.GetTotalCats());
        Assert.Equal(2, economy.getTotalLuckyCats());
    }

    [Fact]
    public void A_game_reset_clears_balances_and_cats_and_leaves_one_ticket()
    {
        var economy = LoadLedgerScene();
        EconomyEvents.AddAmountToTokens.Publish(9);
        EconomyEvents.AddAmountToMoney.Publish(900);
        EconomyEvents.AddAmountToGameCards.Publish(2);
        // Spending from an empty balance leaves -1 tickets and one counted use. The 1 ticket after
        // the reset therefore shows that the balance is set, not added to.
        EconomyEvents.AddAmountToFortuneTickets.Publish(-1);
        economy.catInventory.currentTwoStarCats = 4;
        economy.AddLuckyCat();

        economy.ResetForNewGame();

        Assert.Equal((0, 0L, 0L, 0, 1), (economy.tokens, economy.moneyInHundredths, economy.highestAmountMoneyInHundredths, economy.currentGameCards, economy.currentFortuneTickets));
        Assert.Equal(0, economy.GetTotalCats());
        // The reset is partial: the lucky cats and the count of used tickets survive it.
        Assert.Equal(1, economy.getTotalLuckyCats());
        Assert.Equal(1, economy.numberOfUsedFortuneTickets);
    }
}

/// <summary>The offer-wall window's state as the windows would register it.</summary>
public sealed class FakeOfferWall : IOfferWallState
{
    /// <summary>
    /// The property reads this field on each access, so a test can close the wall midway and the
    /// next check sees it.
    /// </summary>
    public bool open;
    public bool isOfferWallShown => open;
}
