/*
 * Checks that the automatic player obeys its `BotProfile` when it meets a booster offer or the
 * heat wave's closing popup. Each test registers a profile, adds the autoplay component to a new
 * object and hands it the scene's managers. It then lets time run and judges the bot by what
 * changed: the button, the balance and the counters.
 */
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.HeatWave;

namespace Zolvani.Game.Tests.Boosters;

/// <summary>The bot's parts under a profile: a player who takes videos, one who takes none and buys, one who does neither.</summary>
public sealed class BoostersAutoplayTests : GameSceneTest
{
    public BoostersAutoplayTests() => StartGame(seed: 3);

    private ButtonBoostersManager Buttons => scene.boosters.buttons;

    /// <summary>
    /// The profile is registered before the component is added, so that it is there from the
    /// component's first moment.
    /// </summary>
    private void Play(BotProfile profile)
    {
        Runtime.Current.Services.Register(profile);
        var part = new GameObject("Bot").AddComponent<BoostersAutoplay>();
        (part.buttonBoosters, part.nonButtonBoosters) = (Buttons, scene.boosters.nonButtons);
    }

    /// <summary>
    /// The second row has plenty of money but no wish to pay, and the last has the wish but no
    /// money; both leave the offer on the button.
    /// </summary>
    [Theory]
    [InlineData(VideoHabit.AsUsual, false, 0, "video")]
    [InlineData(VideoHabit.Never, false, 100_000, "left")]
    [InlineData(VideoHabit.Never, true, 100_000, "paid")]
    [InlineData(VideoHabit.Never, true, 0, "left")]
    public void A_second_booster_is_taken_by_video_bought_or_left_on_the_button_as_the_profile_says(VideoHabit videos, bool pay, int money, string outcome)
    {
        Play(new BotProfile { videos = videos, payWithMoney = pay, decideSeconds = 1f });
        EconomyEvents.AddAmountToMoney.Publish(money);
        Buttons.numberOfBoostersUsed = 1; // the free first one is behind the player
        Buttons.ManuallySetNextBooster(BoosterTypes.ExtraSlot);
        Buttons.ShowBooster();
        Runtime.Current.Frames(2);
        var offered = Buttons.currentActiveBooster!;
        long before = scene.economy.moneyInHundredths;
        int taken = Buttons.boostersTaken;
        // Longer than the one second the profile takes to decide.
        Runtime.Current.RunFor(1.5f);
        Assert.Equal(outcome == "left", Buttons.buttonShown);
        Assert.Equal(taken + (outcome == "left" ? 0 : 1), Buttons.boostersTaken);
        Assert.Equal(before - (outcome == "paid" ? offered.data.price * 100L : 0), scene.economy.moneyInHundredths);
    }

    [Theory]
    [InlineData(VideoHabit.AsUsual, 1)]
    [InlineData(VideoHabit.Never, 0)]
    public void A_player_who_takes_no_videos_closes_the_heat_waves_popup_without_the_doubled_payout(VideoHabit videos, int doubled)
    {
        Runtime.Current.Services.Register(new BotProfile { videos = videos });
        new GameObject("Bot").AddComponent<HeatWaveAutoplay>().wave = scene.heatWave;
        bool open = false;
        HeatWaveEvents.HeatWaveEndedPopupActive.Listen(shown => open = shown);
        int before = scene.heatWave.RemainingDoubleRewardUses;
        // Opens the popup directly, without playing a heat wave. Closing it with the doubled
        // payout uses up one of the remaining uses, and closing it without leaves their number
        // unchanged.
        scene.heatWave.ActivatePopup();
        Assert.True(open);
        Runtime.Current.RunFor(2.5f);
        Assert.False(open);
        Assert.Equal(before - doubled, scene.heatWave.RemainingDoubleRewardUses);
    }
}
