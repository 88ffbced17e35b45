using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Missions;

namespace Zolvani.Game.Tests.HeatWave;

/// <summary>The heat wave and the missions in the real game scene, headless, driven by taps, frames and the game's own events.</summary>
public sealed class DailyFeaturesSceneTests : GameSceneTest
{
    // Short waves: what a wave does does not depend on its length.
    public DailyFeaturesSceneTests() => StartGame(seed: 5, beforeLoad: s => s.heatWave.numberOfCoinsInWave = 15);

    private List<Coin> TappedCoins() => scene.coinsWorld.Children.Select(t => t.gameObject.GetComponent<Coin>()!)
        .Where(c => c is not null && c.coinSource is ResourceSources.UserClick or ResourceSources.UserClickDuringHeatWave).ToList();

    private static void Tap()
    {
        Runtime.Current.Input.Tap(Screen.width / 2f, Screen.height * 0.4f);
        Runtime.Current.Frames(2);
    }

    [Fact]
    public void Taps_during_a_wave_of_a_player_short_of_money_drop_money_coins_and_tokens_again_after_it()
    {
        Assert.True(scene.economy.money < 85f);
        scene.heatWave.TriggerHeatWave();
        Tap();
        var during = Assert.Single(TappedCoins());
        Assert.Equal(CoinType.Money, during.type);
        Assert.Equal(ResourceSources.UserClickDuringHeatWave, during.coinSource);

        Runtime.Current.RunFor(scene.heatWave.numberOfCoinsInWave * scene.heatWave.coinSpawnRateInSeconds + 1.5f);
        Assert.False(scene.heatWave.heatWaveActive);
        scene.heatWave.ClosePopup(); // the end popup's "no, thanks"
        Runtime.Current.Frames(2);
        int before = TappedCoins().Count;
        Tap();
        var after = TappedCoins().Skip(before).Single();
        Assert.Equal(CoinType.Token, after.type);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_heat_wave_mission_completes_on_a_real_wave_and_its_claim_rains_its_tokens()
    {
        var mission = scene.missions.allMissions.First(m => m.description == "heat_wave_1");
        var window = scene.missions.GetComponent<MissionsUIManager>()!;
        var row = window.missionSlot[Show(mission)];
        Assert.Equal("0/1", row.fillBarProgressText);

        scene.heatWave.TriggerHeatWave();
        Assert.True(mission.completed);
        Assert.Equal("1/1", row.fillBarProgressText);
        Assert.True(window.notificationDotShown);

        int tokens = scene.economy.tokens;
        row.CheckIfRewardIsDue();
        Assert.True(row.claimedButtonShown);
        Assert.False(window.notificationDotShown);
        Runtime.Current.RunFor(DailyMissionRainPopUpManager.popupLead + 0.2f);
        Assert.True(scene.effects.particles is not null);
        Assert.True(FindRainer().totalNumberOfTokensRaining > 0 || scene.economy.tokens > tokens);
        Assert.Equal(1f, scene.missions.completionMission!.currentCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Coins_over_the_edge_warm_the_meter_those_of_a_wave_are_tallied_and_money_counts_for_a_money_mission()
    {
        var mission = scene.missions.allMissions.First(m => m.myType == MissionTypes.CollectDollars);
        Show(mission);
        // The heat wave heard each coin before this handler: the level it shows has the coin's warmth in it.
        var levels = new List<float>();
        PlayfieldEvents.TokensCollected.Listen(_ => levels.Add(scene.heatWave.HeatMeterLevel));
        DropBeyondTheEdge(CoinSubType.Token1);
        Runtime.Current.RunFor(3f);
        Assert.True(levels.Count >= 3, $"{levels.Count} coins collected");
        Assert.All(levels, l => Assert.True(l > scene.heatWave.minimumHeatMeterLevel, $"level {l}"));

        scene.heatWave.TriggerHeatWave();
        // Coins dropped just beyond the front edge fall into it: during the wave they are tallied, not warming.
        DropBeyondTheEdge(CoinSubType.Token5);
        Runtime.Current.RunFor(3f);
        Assert.True(scene.heatWave.collectedTokensDuringWave >= 15, $"tally {scene.heatWave.collectedTokensDuringWave}");
        Runtime.Current.RunFor(scene.heatWave.numberOfCoinsInWave * scene.heatWave.coinSpawnRateInSeconds);
        Assert.False(scene.heatWave.heatWaveActive);
        // Money coins go on to the money counter, and count for the money mission.
        DropBeyondTheEdge(CoinSubType.Money5);
        Runtime.Current.RunFor(5f);
        Assert.True(scene.economy.money >= 0.15f, $"money {scene.economy.money}");
        // At least the three coins' worth; the slot machine's money prizes may add more.
        Assert.InRange(mission.currentCount, MathF.Min(0.15f, mission.count) - 1e-4f, mission.count);
        Assert.Empty(Errors);
    }

    private void DropBeyondTheEdge(CoinSubType kind)
    {
        for (int i = 0; i < 3; i++)
            scene.spawner.CreateCoin(kind, ResourceSources.Test, new System.Numerics.Vector3(-1f + i, 0.4f, -0.5f), System.Numerics.Quaternion.Identity, scene.coinsWorld);
    }

    /// <summary>Makes <paramref name="mission"/> one of today's, in a row of its own.</summary>
    private int Show(MissionSO mission)
    {
        var today = scene.missions.todaysMissions;
        int row = today.IndexOf(mission);
        if (row < 0) today[row = 0] = mission;
        scene.missions.UpdateMissionsUI();
        return row;
    }

    private static CoinsRainer FindRainer() => EngineObject.FindObjectOfType<CoinsRainer>()!;
}
