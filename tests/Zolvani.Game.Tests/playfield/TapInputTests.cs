/*
 * Feeds pointer presses into the engine's input and checks what they become: a spawn request
 * carrying a table position, a spent token and a coin, or a request for more tokens. Each test
 * loads the playfield with tap input, scripts one depth for each coin it expects, presses, then
 * runs frames, since the results are read only after a frame has handled the input. Requests are
 * read back by event name.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Services;

namespace Zolvani.Game.Tests.Playfield;

public sealed class TapInputTests : PlayfieldTestBase
{
    private static InputState In => Runtime.Current.Input;

    /// <summary>
    /// The middle of the screen is x 0 and the result is clamped to −3..3. At width 720 a unit is
    /// 120 pixels, so 720 gives (720 − 360) / 120 = 3; at 1300 it is 100 pixels, so 750 gives (750
    /// − 650) / 100 = 1, and 1000 gives 3.5, kept at 3.
    /// </summary>
    [Theory]
    [InlineData(720, 0f, -3f)]
    [InlineData(720, 720f, 3f)]
    [InlineData(720, 360f, 0f)]
    [InlineData(1300, 350f, -3f)]      // exactly the left edge of the table
    [InlineData(1300, 300f, -3f)]      // −3.5 before clamping
    [InlineData(1300, 750f, 1f)]
    [InlineData(1300, 950f, 3f)]
    [InlineData(1300, 1000f, 3f)]
    public void A_tap_maps_across_the_screen_onto_the_table_and_is_kept_over_it(int width, float screenX, float expected)
    {
        LoadPlayfield(withTapInput: true);
        Screen.width = width;
        ScriptDepths(1);

        In.PointerDown(screenX, 900f);
        Frame();

        var x = Assert.Single(Seen<float>("User Wants To Spawn a Coin"));
        Assert.Equal(expected, x, 1e-5f);
    }

    [Fact]
    public void A_held_touch_drops_once_and_only_the_first_touch_counts()
    {
        LoadPlayfield(withTapInput: true);
        ScriptDepths(2);

        // Finger 1 goes down before finger 0 within the same frame, so the result shows that the
        // id decides and not the order of pressing.
        In.PointerDown(720f, 900f, id: 1);
        In.PointerDown(0f, 900f, id: 0);
        Frame();
        Frame();
        Frame();
        Assert.Equal([-3f], Seen<float>("User Wants To Spawn a Coin"));   // finger 0 is the first touch

        In.PointerDown(360f, 900f, id: 2);                                // a new finger while finger 0 is held
        Frame();
        Assert.Single(Seen<float>("User Wants To Spawn a Coin"));

        // All three fingers must be up before the next tap can count as a new first touch.
        In.PointerUp(0f, 900f, id: 0);
        In.PointerUp(720f, 900f, id: 1);
        In.PointerUp(360f, 900f, id: 2);
        Frame();
        Frame();
        In.Tap(720f, 900f);
        Frame();
        Assert.Equal([-3f, 3f], Seen<float>("User Wants To Spawn a Coin"));
    }

    [Fact]
    public void A_tap_on_a_button_spends_nothing_and_drops_nothing_and_a_tap_beside_it_drops_one_coin()
    {
        LoadPlayfield(withTapInput: true);
        int clicks = 0;
        var hud = Runtime.Current.Ui.CreateCanvas("Hud");
        var button = hud.Add(new Button("Boosters"));
        button.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 100));
        button.onClick.AddListener(() => clicks++);

        // The point lies inside the 200 by 100 button at the top left corner. No depth is
        // scripted, because no coin may drop.
        In.Tap(100f, 50f);
        Frame();
        Frame();

        Assert.Equal(1, clicks);                                          // the press really landed on the button
        Assert.Empty(Seen("User Wants To Spawn a Coin"));
        Assert.Equal(40, supply.availableTokens);
        Assert.Empty(CoinsOnTable());
        Assert.Empty(AnalyticsDataSender.cachedResourcesToSend);

        ScriptDepths(1);
        In.Tap(360f, 900f);
        Frame();

        Assert.Equal(39, supply.availableTokens);
        var coin = Assert.Single(CoinsOnTable());
        Assert.Equal(0f, coin.transform.position.X);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_with_no_tokens_left_asks_for_more_and_drops_nothing()
    {
        LoadPlayfield(withTapInput: true);
        supply.availableTokens = 0;
        supply._elapsedCoinTime = 10f;                                    // no token regenerates in this frame

        In.Tap(360f, 900f);
        Frame();

        Assert.Single(Seen("User Needs More Coins"));
        Assert.Equal(0, supply.availableTokens);
        Assert.Empty(CoinsOnTable());
        Assert.Empty(Seen("Play Sound"));
    }
}
