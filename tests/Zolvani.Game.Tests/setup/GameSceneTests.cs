using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Setup;

/// <summary>The real game scene, headless, driven by pointer events and frames.</summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly GameScene.Refs scene;
    private readonly string dataDir;
    private readonly List<string> errors = new();
    private readonly TestWorld world;

    public GameSceneTests()
    {
        dataDir = Directory.CreateTempSubdirectory("zolvani-scene").FullName;
        world = TestWorld.Begin();
        EngineLog.Sink = (level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); };
        scene = GameApp.Start(new GameOptions { dataDir = dataDir, seed = 11, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        Runtime.Current.Frames(2);
    }

    public void Dispose()
    {
        world.Latest().Quit();
        world.End();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static void Tap(float x, float y)
    {
        Runtime.Current.Input.Tap(x, y);
        Runtime.Current.Frames(2);
    }

    private List<Vector3> CoinPositions() => scene.coinsWorld.Children.Select(c => c.position).ToList();

    [Fact]
    public void Scene_starts_with_a_heaped_table_a_full_supply_and_no_errors()
    {
        Assert.True(scene.coinsWorld.childCount > 100);
        Assert.Equal(40, scene.supply.availableTokens);
        Runtime.Current.RunFor(3f);
        // The heap settles on the table: nothing sinks into it or flies off.
        Assert.All(CoinPositions(), p => Assert.True(p.Y > 0.03f && p.Y < 1f, $"coin at {p}"));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_tap_above_the_table_spends_a_token_and_drops_a_coin_under_the_tap()
    {
        int before = scene.coinsWorld.childCount;
        Tap(Screen.width / 2f, Screen.height * 0.4f);
        Assert.Equal(39, scene.supply.availableTokens);
        Assert.Equal(before + 1, scene.coinsWorld.childCount);
        var dropped = scene.coinsWorld.GetChild(scene.coinsWorld.childCount - 1);
        Assert.InRange(dropped.position.X, -0.05f, 0.05f);
        Assert.InRange(dropped.position.Z, 9f, 13f);
        Runtime.Current.RunFor(3f);
        Assert.InRange(dropped.position.Y, 0f, 1.6f); // landed on the table or the pusher's deck
    }

    [Fact]
    public void A_tap_on_a_hud_counter_spends_nothing()
    {
        int before = scene.coinsWorld.childCount;
        var counter = scene.hud.tokensPanel!.rect.center;
        Tap(counter.X, counter.Y);
        Assert.Equal(40, scene.supply.availableTokens);
        Assert.Equal(before, scene.coinsWorld.childCount);
    }

    [Fact]
    public void Pausing_freezes_coins_and_pusher_and_resuming_continues()
    {
        Tap(Screen.width / 2f, Screen.height * 0.4f);
        Runtime.Current.RunFor(0.3f); // the new coin is still falling
        EventManager.TriggerEvent("Pause Game");
        var coins = CoinPositions();
        var pusher = scene.dozer.transform.position;
        Runtime.Current.RunFor(2f);
        Assert.Equal(pusher, scene.dozer.transform.position);
        var after = CoinPositions();
        for (int i = 0; i < coins.Count; i++) Assert.True(Vector3.Distance(coins[i], after[i]) < 1e-4f, $"coin {i} moved while paused");

        EventManager.TriggerEvent("Resume Game");
        Runtime.Current.RunFor(1f);
        Assert.NotEqual(pusher, scene.dozer.transform.position);
        Assert.True(CoinPositions()[^1].Y < coins[^1].Y - 0.5f, "the falling coin falls again after resuming");
    }

    [Fact]
    public void A_coin_over_a_side_edge_is_lost_without_credit_or_sound()
    {
        var sounds = new List<int>();
        var probe = new GameObject("probe").AddComponent<Listener>();
        EventManager.StartListening("Play Sound", (Action<int>)probe.Record);
        probe.sounds = sounds;
        var coin = scene.spawner.CreateCoin(CoinSubType.Token100, ResourceSources.Test, new Vector3(5.2f, 0.5f, 5f), Quaternion.Identity, scene.coinsWorld)!;
        sounds.Clear();
        Runtime.Current.RunFor(2f);
        Assert.True(coin == null);
        Assert.DoesNotContain(8, sounds);
        Assert.Equal(0, scene.economy.tokens);
    }

    [Fact]
    public void The_reset_key_starts_a_new_player_in_a_fresh_scene()
    {
        Tap(Screen.width / 2f, Screen.height * 0.4f);
        EventManager.TriggerEvent("Add Amount To Tokens", 250);
        Assert.Equal(39, scene.supply.availableTokens);
        Runtime.Current.Input.PressKey(Key.F9);
        Runtime.Current.Frames(3);

        var fresh = GameScene.Current!;
        Assert.NotSame(scene, fresh);
        Assert.Equal(40, fresh.supply.availableTokens);
        Assert.Equal(0, fresh.economy.tokens);
        Assert.Single(Runtime.Current.Ui.Canvases, c => c.name == "HUD");
        Assert.Empty(errors);
    }

    private sealed class Listener : Component
    {
        public List<int> sounds = new();
        public void Record(int n) => sounds.Add(n);
    }
}

public sealed class SlotSceneTests : IDisposable
{
    private readonly GameScene.Refs scene;
    private readonly string dataDir;
    private readonly TestWorld world;

    public SlotSceneTests()
    {
        dataDir = Directory.CreateTempSubdirectory("zolvani-slots").FullName;
        world = TestWorld.Begin();
        scene = GameApp.Start(new GameOptions { dataDir = dataDir, seed = 21, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        Runtime.Current.Frames(2);
    }

    public void Dispose()
    {
        world.Latest().Quit();
        world.End();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_coin_dropped_over_the_bucket_is_credited_once_and_spins_the_reels_to_a_prize()
    {
        var events = new List<string>();
        var probe = new GameObject("probe").AddComponent<EventProbe>();
        probe.Listen(events, "Slots Started", "Slots Ended", "Increment Slots Queue");
        scene.slots.ForceNextResultForDebug(SlotWinType.TwentyfiveToken, spinNow: false);

        var above = scene.bucket.transform.position + new Vector3(0, 1.5f, 0);
        scene.bucket.animator!.speed = 0f; // hold the bucket still under the coin
        var coin = scene.spawner.CreateCoin(CoinSubType.Token5, ResourceSources.Test, above, Quaternion.Identity, scene.coinsWorld)!;
        Runtime.Current.RunFor(1.5f);
        Assert.True(coin == null);
        Assert.Equal(5, scene.economy.tokens);
        Assert.Equal(1, events.Count(e => e == "Increment Slots Queue"));

        Runtime.Current.RunFor(12f);
        Assert.Contains("Slots Started", events);
        Assert.Contains("Slots Ended", events);
        Assert.All(scene.slots.slots, reel => Assert.False(reel.isRolling));
    }

    [Fact]
    public void The_forced_jackpot_raises_a_tower_of_60_coins_and_topples_it_onto_the_table()
    {
        var events = new List<string>();
        var probe = new GameObject("probe").AddComponent<EventProbe>();
        probe.Listen(events, "Three Sevens Started", "Three Sevens Ended");
        scene.slots.ForceNextResultForDebug(SlotWinType.ThreeSevens);

        Runtime.Current.RunFor(25f);
        Assert.Equal(new[] { "Three Sevens Started", "Three Sevens Ended" }, events);
        var towerCoins = scene.coinsWorld.Children
            .Select(t => t.gameObject.GetComponent<Coin>()!)
            .Where(c => c.coinSource == ResourceSources.ThreeSevensEvent)
            .ToList();
        // Most of the 60 stay on the table; a few may already have been pushed off or caught.
        Assert.InRange(towerCoins.Count, 45, 60);
        Assert.All(towerCoins, c => Assert.False(c.GetComponent<Rigidbody>()!.isKinematic));
        Assert.All(towerCoins, c => Assert.InRange(c.transform.position.Y, -0.5f, 3f));
    }

    private sealed class EventProbe : Component
    {
        public void Listen(List<string> log, params string[] names)
        {
            foreach (var n in names)
            {
                EventManager.StartListening(n, (Action)(() => log.Add(n)));
                EventManager.StartListening(n, (Action<int>)(_ => log.Add(n)));
            }
        }
    }
}

/// <summary>Where a started game keeps its files when it is given no folder.</summary>
public sealed class GameDataFolderTests
{
    [Theory]
    [InlineData(true)]  // asked for, as a headless run does
    [InlineData(false)] // nothing chosen: in a test the guard gives the same
    public void Without_a_folder_the_game_plays_in_a_temporary_one_that_goes_with_it(bool temporaryData)
    {
        var world = TestWorld.Begin();
        try
        {
            var refs = GameApp.Start(new GameOptions { temporaryData = temporaryData, seed = 3, multithreadedPhysics = false, offline = true });
            Runtime.Current.Frames(2);
            string folder = DataFolder.Path;
            Assert.True(Runtime.Current.DataFolder.IsTemporary);
            Assert.StartsWith(Path.GetTempPath(), folder);

            Assert.True(refs.save.SaveEverything());
            Assert.True(SaveManager.WaitForWrites(TimeSpan.FromSeconds(20)));
            Assert.True(File.Exists(Path.Combine(folder, SaveManager.userScoreFileName.TrimStart('/'))));

            Runtime.Current.Quit();
            Assert.False(Directory.Exists(folder));
        }
        finally { world.End(); }
    }
}
