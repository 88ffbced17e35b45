/*
 * Builds the payout window once and wires it to the bus, after which it updates only through
 * events. PayoutWindowManager publishes balances and bar fills; the listeners set here write them
 * into the labels and bars. The targets in the texts are read from that manager, while the fills
 * arrive already worked out. Opening also goes through an event, which the HUD button publishes.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Payout;

/// <summary>
/// What the player sees of the payouts: the window with a bar per target (tokens twice, money, lucky cats), each
/// reading "balance / target" across it, its message popup, and the HUD button that opens it.
/// </summary>
public sealed class PayoutUI
{
    public readonly GameWindow window;
    /// <summary>
    /// Both token bars follow the same balance, the second against a target five times the first.
    /// </summary>
    public readonly FillBar tokensBarOne, tokensBarTwo, moneyBar, catsBar;
    public readonly Label tokensTextOne, tokensTextTwo, moneyText, catsText;
    public readonly openPayoutPopup popup;
    public readonly Button hudButton;

    public const string HowItWorksKey = "Payout_Popup_HowItWorks";

    /// <summary>
    /// Each colour is shared by a heading and its bars, so they read as one group.
    /// </summary>
    private static readonly Color tokenColour = GameWindow.Gold, moneyColour = new(0.45f, 0.85f, 0.45f), catColour = new(0.95f, 0.55f, 0.75f);

    /// <summary>
    /// Must run before the manager publishes the loaded balances: the progress labels start empty
    /// and are filled only by the events listened to here.
    /// </summary>
    public PayoutUI(UIManager ui, PayoutWindowManager payouts)
    {
        ui.Build();
        // The opened and closed events are what PayoutSetup ties to pausing and resuming play.
        var w = window = new GameWindow(ui.windowsCanvas!, "Payout Window", "Payout_Window_Title", TypeOfWindow.payout, width: 640f)
            .Announce(() => PayoutEvents.PayoutsOpened.Publish(), () => PayoutEvents.PayoutsClosed.Publish());
        w.AddText("Payout_Window_Intro", fontSize: 24, lines: 2, color: new Color(0.85f, 0.80f, 0.95f));

        w.AddText("Payout_Window_Tokens", fontSize: 28, lines: 1, color: tokenColour);
        (tokensBarOne, tokensTextOne) = Bar(w, tokenColour);
        (tokensBarTwo, tokensTextTwo) = Bar(w, tokenColour);
        w.AddText("Payout_Window_Money", fontSize: 28, lines: 1, color: moneyColour);
        (moneyBar, moneyText) = Bar(w, moneyColour);
        w.AddText("Payout_Window_Cats", fontSize: 28, lines: 1, color: catColour);
        (catsBar, catsText) = Bar(w, catColour);
        w.AddSpace(4);

        popup = new openPayoutPopup(ui);
        // The text is passed by key, so the popup follows a change of language.
        w.AddButton("Payout_Window_HowItWorks", () => popup.OpenPopupWithLocalizedText(HowItWorksKey), color: new Color(0.30f, 0.22f, 0.48f));

        PayoutEvents.PayoutWindowActive.Listen(UIManager.Window(w));
        // The target is read from the manager inside the formatter, not copied when the window is
        // built.
        PayoutEvents.PayoutWindowTokensTextUpdated.Listen(UIManager.Text(tokensTextOne, t => Progress(UiFormats.Balance(t), UiFormats.Balance(payouts.tokenPayoutMax))));
        PayoutEvents.PayoutWindowTokensTextUpdated.Listen(UIManager.Text(tokensTextTwo, t => Progress(UiFormats.Balance(t), UiFormats.Balance(SecondTarget(payouts)))));
        // With a first target of 1,000,000, a balance of 1,500,000 arrives as 1.5 for the first
        // bar and 0.3 for the second.
        PayoutEvents.PayoutWindowTokensBarOneFillUpdated.Listen(UIManager.Fill(tokensBarOne));
        PayoutEvents.PayoutWindowTokensBarTwoFillUpdated.Listen(UIManager.Fill(tokensBarTwo));
        PayoutEvents.PayoutWindowMoneyTextUpdated.Listen(UIManager.Text<float>(moneyText, m => Progress(UiFormats.UpToTwoDecimals(m), UiFormats.UpToTwoDecimals(payouts.moneyPayoutMax))));
        PayoutEvents.PayoutWindowMoneyBarFillUpdated.Listen(UIManager.Fill(moneyBar));
        PayoutEvents.PayoutWindowCatsTextUpdated.Listen(UIManager.Text(catsText, c => Progress(UiFormats.Decimal(c), UiFormats.Decimal(payouts.catsPayoutMax))));
        PayoutEvents.PayoutWindowCatsBarFillUpdated.Listen(UIManager.Fill(catsBar));

        // Publishes the same event as the key set in PayoutSetup, so both ways of opening reach
        // the one listener above.
        hudButton = ui.AddHudButton("Payout Button", "money", "Payout_HUD_Button", () => PayoutEvents.PayoutWindowActive.Publish(true));
    }

    // The second target as the window writes it; one past what a count holds reads as the largest count.
    private static int SecondTarget(PayoutWindowManager p) => (int)Math.Clamp((long)p.tokenPayoutMax * PayoutWindowManager.SecondTokenTargetTimes, 0, int.MaxValue);

    private static string Progress(string value, string target) => value + " / " + target;

    /// <summary>
    /// The label is a child of the bar and stretched over it, so the text lies across the fill; it
    /// stays empty until the first balance is published.
    /// </summary>
    private static (FillBar, Label) Bar(GameWindow w, Color colour)
    {
        var bar = w.AddBar(height: 40f, fillColor: colour);
        var text = bar.Add(new Label("Progress", "") { fontSize = 24, color = Color.White, alignment = TextAlignH.Center, verticalAlignment = TextAlignV.Middle, autoShrink = true, minFontSize = 12 }).Stretch();
        return (bar, text);
    }
}
