/*
 * Checks the figures that PrizeLoopReport gathers while a real scene plays: gain, queue length,
 * share of time with rain, and how often the supply ran dry. The constructor starts a seeded game
 * offline and creates the report from the scene's hooks, so measuring begins two frames into the
 * game. Each test then causes known events, lets time run and compares the report with figures
 * worked out by hand. Dispose ends the report before the game and the world it watches.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Slots;

/// <summary>The prize loop's measures, on the real scene headless.</summary>
public sealed class PrizeLoopReportTests : IDisposable
{
    private readonly GameScene.Refs scene;
    private readonly TestWorld world;
    private readonly PrizeLoopReport report;

    public PrizeLoopReportTests()
    {
        world = TestWorld.Begin();
        scene = GameApp.Start(new GameOptions { temporaryData = true, seed = 11, multithreadedPhysics = false, analyticsFiles = false, offline = true, platform = GameSceneTest.SeenTheTutorial });
        Runtime.Current.Frames(2);
        // The hooks hold functions that make reports, so each is called and the single
        // PrizeLoopReport is picked out; Single throws if there is none or more than one.
        report = scene.hooks.reports.Select(make => make()).OfType<PrizeLoopReport>().Single();
    }

    public void Dispose()
    {
        report.Dispose();
        world.Latest().Quit();
        world.End();
    }

    [Theory]
    [InlineData(ResourceSources.UserClick, false)]
    [InlineData(ResourceSources.UserClickDuringHeatWave, false)]
    [InlineData(ResourceSources.Test, false)]
    [InlineData(ResourceSources.SlotReward, true)]
    [InlineData(ResourceSources.ThreeSevensEvent, true)]
    [InlineData(ResourceSources.HeatWave, true)]
    [InlineData(ResourceSources.DailyMission, true)]
    [InlineData(ResourceSources.PartnerAppReward, true)]
    [InlineData(ResourceSources.BlastTokensBoost, true)]
    [InlineData(ResourceSources.DailyFortuneWheel, true)]
    public void Only_the_players_own_taps_are_not_prize_coins(ResourceSources source, bool fromPrize) =>
        Assert.Equal(fromPrize, PrizeLoopReport.FromPrize(source));

    /// <summary>
    /// Hands the coin to the bucket directly instead of letting it fall, so the entry does not
    /// depend on where the bucket has swung.
    /// </summary>
    private void IntoTheBucket(ResourceSources source)
    {
        var coin = scene.spawner.CreateCoin(CoinSubType.Token1, source, scene.bucket.transform.position + new Vector3(0f, 0.3f, 0f),
            Quaternion.Identity, scene.coinsWorld)!;
        scene.bucket.ObjectEntered(coin.gameObject);
    }

    [Fact]
    public void The_gain_counts_bucket_entries_by_prize_coins_per_spin_played_and_the_line_reads_as_printed()
    {
        // Misses: no prize coin of the spins themselves joins in.
        foreach (var _ in new[] { 1, 2, 3, 4 }) scene.slots.DefineNextSlotRoll(SlotWinType.None);
        IntoTheBucket(ResourceSources.SlotReward);
        IntoTheBucket(ResourceSources.UserClick);
        IntoTheBucket(ResourceSources.UserClick);
        IntoTheBucket(ResourceSources.UserClick);
        Runtime.Current.RunFor(30f);

        Assert.Equal(4, report.spinsPlayed);
        Assert.Equal(1, report.prizeCoinsInBucket);
        // One prize coin over four spins gives 0.25; the three UserClick coins enter the bucket
        // too but must not raise it. The 6 is the number of decimals compared.
        Assert.Equal(0.25, report.gain, 6);
        // Four queued at once: one starts at the next frame and three wait behind it.
        Assert.Equal(3, report.queueMax);
        Assert.InRange(report.queueMean, 0.01, 3.0);
        var line = Assert.Single(report.EndLines);
        Assert.Matches(new Regex(@"^prize loop: gain 0\.25, queue max 3, queue mean \d+\.\d, rain running \d+%, supply empty 0 times$"), line);
    }

    [Fact]
    public void A_rain_counts_for_the_time_it_runs()
    {
        Runtime.Current.RunFor(4f);
        PlayfieldEvents.MakeTokensRain.Publish(25, 4f, ResourceSources.Test);
        Runtime.Current.RunFor(12f);

        // About 4 s of the 16 since the report began, whatever the table did meanwhile.
        Assert.InRange(report.rainShare, 0.2, 0.3);
    }

    [Fact]
    public void The_supply_running_dry_counts_once_however_often_a_tap_then_finds_it_empty()
    {
        // Takes exactly what is left, which is the first time the supply runs dry. The two taps
        // that follow find it empty and must not add to the count.
        scene.supply.DecreaseAvailableCoins(scene.supply.availableTokens);
        Runtime.Current.Input.Tap(0.5f * Screen.width, 0.35f * Screen.height);
        Runtime.Current.Frames(2);
        Runtime.Current.Input.Tap(0.5f * Screen.width, 0.35f * Screen.height);
        Runtime.Current.Frames(2);
        Assert.Equal(1, report.supplyEmptyTimes);

        // A token comes back and is spent: dry a second time.
        scene.supply.IncreaseAvailableCoins(1);
        scene.supply.DecreaseAvailableCoins(1);
        // The second time is counted without a tap, so it is reaching zero that counts.
        Assert.Equal(2, report.supplyEmptyTimes);
    }
}
