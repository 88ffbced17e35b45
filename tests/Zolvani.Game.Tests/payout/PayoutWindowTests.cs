/*
 * Checks the payout window from balance to screen. The manager turns balances and targets into
 * fills and publishes them as events; the window shows them as bars and texts. One test sets the
 * figures directly and calls Init, while others change balances through economy events, restart
 * from a save or switch language. The last one presses the HUD button and follows the pause, the
 * popup and the opened and closed events.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Payout;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Payout;

/// <summary>The payout window in the real scene: its bars and texts from the ledger, its opening and its popup.</summary>
public sealed class PayoutWindowTests : GameSceneTest
{
    /// <summary>
    /// Read through the scene each time, so it finds the current manager after a second StartGame
    /// too.
    /// </summary>
    private PayoutWindowManager Manager => scene.managers.GetComponentInChildren<PayoutWindowManager>()!;
    private PayoutUI Window => scene.payouts;

    // Balances against targets: what each bar is published with (unclamped) and what it shows. A target of 0 or less
    // measures nothing: an empty bar, never a full one from a division by zero or a negative fill.
    public static TheoryData<int, float, int, int, float, int, float, float, float, float> Bars => new()
    {
        // tokens, money, lucky cats, token target, money target, cat target, bar one, bar two, money bar, cat bar
        { 250_000, 50f, 0, 1_000_000, 100f, 1, 0.25f, 0.05f, 0.5f, 0f },
        { 0, 150f, 2, 1_000_000, 100f, 1, 0f, 0f, 1.5f, 2f },
        { 1_000, 5f, 1, 0, 0f, 0, 0f, 0f, 0f, 0f },
        { 1_000, 5f, 1, -10, -1f, -1, 0f, 0f, 0f, 0f },
        // The second target is five times the first, reckoned without overflowing an int.
        { int.MaxValue, 0f, 0, int.MaxValue, 100f, 1, 1f, 0.2f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Each_bar_measures_its_balance_against_its_target(int tokens, float money, int cats, int tokenTarget, float moneyTarget, int catTarget,
        float barOne, float barTwo, float moneyBar, float catBar)
    {
        StartGame(seed: 1);
        var fills = new Dictionary<string, float>();
        // Each listener keeps only the latest value, so fills published before Init are
        // overwritten.
        PayoutEvents.PayoutWindowTokensBarOneFillUpdated.Listen(f => fills["one"] = f);
        PayoutEvents.PayoutWindowTokensBarTwoFillUpdated.Listen(f => fills["two"] = f);
        PayoutEvents.PayoutWindowMoneyBarFillUpdated.Listen(f => fills["money"] = f);
        PayoutEvents.PayoutWindowCatsBarFillUpdated.Listen(f => fills["cats"] = f);
        var m = Manager;
        (m.tokenPayoutMax, m.moneyPayoutMax, m.catsPayoutMax) = (tokenTarget, moneyTarget, catTarget);
        scene.economy.tokens = tokens;
        scene.economy.money = money;
        scene.economy.catInventory.currentLuckyCats = cats;
        // Comes after the targets and balances are set, so that the published fills are reckoned
        // from them.
        m.Init();

        Assert.Equal(barOne, fills["one"], 4);
        // The second bar's target is five times the first: 250,000 of 5,000,000 is 0.05.
        Assert.Equal(barTwo, fills["two"], 4);
        Assert.Equal(moneyBar, fills["money"], 4);
        Assert.Equal(catBar, fills["cats"], 4);
        // The bars show a value past 1 as full.
        Assert.Equal(Math.Min(1f, barOne), Window.tokensBarOne.fill, 4);
        Assert.Equal(Math.Min(1f, barTwo), Window.tokensBarTwo.fill, 4);
        Assert.Equal(Math.Min(1f, moneyBar), Window.moneyBar.fill, 4);
        Assert.Equal(Math.Min(1f, catBar), Window.catsBar.fill, 4);
    }

    [Fact]
    public void After_a_restart_the_window_reads_the_saved_balances_before_any_of_them_changes()
    {
        StartGame(seed: 3);
        // The event adds to the balance, so publishing the difference lands on exactly 250,000
        // whatever the game starts with.
        EconomyEvents.AddAmountToTokens.Publish(250_000 - scene.economy.tokens);
        // Money events count in hundredths: 1250 adds 12.5. The starting balance is not cleared,
        // so the checks below use the economy's own figure.
        EconomyEvents.AddAmountToMoney.Publish(1250);
        scene.economy.AddLuckyCat();
        Assert.True(GameExit.QuitAndSave());

        StartGame(seed: 3);
        // No balance event is published after the restart, so these values must come from loading
        // alone.
        Assert.Equal(0.25f, Window.tokensBarOne.fill, 3);
        Assert.Equal("250,000 / 1,000,000", Window.tokensTextOne.text);
        Assert.Equal("250,000 / 5,000,000", Window.tokensTextTwo.text);
        Assert.Equal(scene.economy.money / 100f, Window.moneyBar.fill, 3);
        Assert.Equal(UiFormats.UpToTwoDecimals(scene.economy.money) + " / 100", Window.moneyText.text);
        Assert.Equal("1 / 1", Window.catsText.text);
        Assert.Equal(1f, Window.catsBar.fill);
    }

    [Fact]
    public void The_window_follows_the_balances_in_the_language_shown()
    {
        StartGame(seed: 1);
        // Cleared directly so the texts below follow from the published amounts alone.
        scene.economy.money = 0f;
        EconomyEvents.AddAmountToMoney.Publish(50);
        Assert.Equal("0.5 / 100", Window.moneyText.text);
        Localization.Current.SetCurrentLanguageAll("German");
        // The language change alone rewrites the text, with a decimal comma and no new balance
        // event.
        Assert.Equal("0,5 / 100", Window.moneyText.text);
        EconomyEvents.AddAmountToMoney.Publish(1150);
        // 50 and 1150 hundredths make 12, which is written without decimals.
        Assert.Equal("12 / 100", Window.moneyText.text);
        Assert.Equal(0.12f, Window.moneyBar.fill, 4);
    }

    [Fact]
    public void The_HUD_button_opens_the_window_which_holds_play_and_announces_itself_and_its_popup_explains()
    {
        StartGame(seed: 1);
        var heard = new List<string>();
        PayoutEvents.PayoutsOpened.Listen(() => heard.Add("opened"));
        PayoutEvents.PayoutsClosed.Listen(() => heard.Add("closed"));
        var pause = scene.managers.GetComponent<PauseManager>()!;

        Assert.True(Window.hudButton.Click());
        Runtime.Current.Frames(2);
        Assert.True(Window.window.isOpen);
        Assert.True(pause.paused);

        // Found by its English label, so this step depends on the language shown; Single also
        // fails if two buttons carry it.
        var explain = Window.window.card.children.OfType<Button>().Single(b => b.label?.text == "How do payouts work?");
        Assert.True(explain.Click());
        Runtime.Current.Frames(1);
        Assert.True(Window.popup.isOpen);
        Assert.StartsWith("Each bar fills", Window.popup.descriptionText.text);
        Window.popup.popupWindow.Close();

        Window.window.Close();
        Runtime.Current.Frames(1);
        Assert.False(pause.paused);
        // Checks order and number: opening and closing the popup must not announce the window a
        // second time.
        Assert.Equal(["opened", "closed"], heard);
    }
}
