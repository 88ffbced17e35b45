/*
 * Plays the game scene without a window and checks what a player would notice: coins, taps,
 * pausing, sounds, slot prizes and saved files. The two scene classes start a seeded game in their
 * constructors, and xUnit builds a new instance for each test, so no test inherits another's
 * table. A test taps, publishes an event or creates a coin, then steps time with Frame, Frames or
 * RunFor, and only then reads the result from the shared scene. GameDataFolderTests instead begins
 * and ends its own world, because it has to outlive the game it quits.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Tests.Setup;

/// <summary>The real game scene, headless, driven by pointer events and frames.</summary>
public sealed class GameSceneTests : GameSceneTest
{
    public GameSceneTests() => StartGame(seed: 11);

    /// <summary>
    /// Steps two frames after the tap, so callers can assert on its effect straight away.
    /// </summary>
    private static void Tap(float x, float y)
    {
        Runtime.Current.Input.Tap(x, y);
        Runtime.Current.Frames(2);
    }

    /// <summary>
    /// ToList takes the positions now. A lazy query would read them again at the assertion, and the
    /// pause test would compare the coins with themselves. The order is that of the children, so
    /// the last entry is the newest coin.
    /// </summary>
    private List<Vector3> CoinPositions() => scene.coinsWorld.Children.Select(c => c.position).ToList();

    [Fact]
    public void Scene_starts_with_a_heaped_table_a_full_supply_and_no_errors()
    {
        Assert.True(scene.coinsWorld.childCount > 100);
        Assert.Equal(40, scene.supply.availableTokens);
        Runtime.Current.RunFor(3f);
        // The heap settles on the table: nothing sinks into it or flies off.
        Assert.All(CoinPositions(), p => Assert.True(p.Y > 0.03f && p.Y < 1f, $"coin at {p}"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_collection_shake_is_felt_but_keeps_the_table_and_the_machine_on_screen()
    {
        var cam = scene.camera;
        var neutral = cam.transform.rotation;
        var screen = new Vector2(Screen.width, Screen.height);
        // The two side edges at the near end of the table and a point 4.6 up at its far end stand
        // for the table and the machine.
        Vector3[] marks = [new(-GameScene.TableHalfWidth, 0f, 0f), new(GameScene.TableHalfWidth, 0f, 0f), new(0f, 4.6f, GameScene.TableLength)];
        float largest = 0f;
        PlayfieldEvents.ShakeCamera.Publish();
        // 70 frames of 1/60 s cover about 1.2 s of shaking.
        for (int i = 0; i < 70; i++)
        {
            Runtime.Current.Frame(1f / 60f);
            var q = cam.transform.rotation;
            // The angle between two rotations is twice the arccosine of their dot product: 0.9998
            // gives 2 x 0.02 rad, about 2.3 degrees. Abs is needed because q and -q are the same
            // rotation, and Clamp because rounding just above 1 would make Acos return NaN.
            largest = MathF.Max(largest, 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q, neutral)), 0f, 1f)) * MathUtil.Rad2Deg);
            foreach (var m in marks)
            {
                var (pixel, _) = Zolvani.Game.Ui.Effects.ScreenToWorld.ToScreen(cam.transform.position, q, cam.fieldOfView, screen, m);
                Assert.InRange(pixel.Y, 0f, screen.Y);
            }
        }
        // The lower bound proves that the shake is felt, the upper one that it stays mild.
        Assert.InRange(largest, 1f, 4f);
    }

    [Fact]
    public void The_opening_heap_is_poured_and_already_at_rest()
    {
        // Each coin is kept with its starting position, so its move is measured against itself and
        // not against whatever later holds the same index.
        var start = scene.coinsWorld.Children.Select(c => (c, at: c.position)).ToList();
        // Poured, not laid in rows: coins lie at many heights, some leaning on others.
        Assert.True(start.Select(s => MathF.Round(s.at.Y, 2)).Distinct().Count() > 20);
        // The dot product is the cosine of the tilt, so below 0.98 means leaning by more than
        // about 11 degrees.
        Assert.Contains(start, s => Vector3.Dot(s.c.up, Vector3.UnitY) < 0.98f);

        // The pusher is held, so what moves now is the heap settling by itself: very little.
        scene.dozer.animator!.speed = 0f;
        Runtime.Current.RunFor(2f);
        // Destroyed coins are left out here, and the count below then fails if there were any.
        // Sorting lets the percentiles be read by index: of 200 moves, the median is entry 100 and
        // the ninetieth percentile entry 180.
        var moved = start.Where(s => !s.c.IsDestroyed).Select(s => Vector3.Distance(s.at, s.c.position)).OrderBy(d => d).ToList();
        Assert.Equal(start.Count, moved.Count);
        // Most lie still; a few that leant on an edge slide down it, none is thrown.
        float median = moved[moved.Count / 2], ninetieth = moved[moved.Count * 9 / 10];
        Assert.True(median < 0.03f && ninetieth < 0.25f, $"median move {median:F3}, 90th percentile {ninetieth:F3}, largest {moved[^1]:F3}");
        Assert.True(moved[^1] < 1.2f, $"largest move {moved[^1]:F3}");
    }

    [Fact]
    public void The_opening_heap_follows_the_seed()
    {
        // Seeds the shared generator again on each call, so a heap depends on its seed and not on
        // the draws made before it.
        static List<Vector3> Heap(int seed)
        {
            Rng.InitState(seed);
            return PouredHeap.Pour(40, 0.45f, 0.12f, new PouredHeap.Area(3.75f, 0.35f, 10.6f)).Select(c => c.position).ToList();
        }
        Assert.Equal(Heap(4), Heap(4));
        Assert.NotEqual(Heap(4), Heap(5));
    }

    [Fact]
    public void A_tap_above_the_table_spends_a_token_and_drops_a_coin_under_the_tap()
    {
        int before = scene.coinsWorld.childCount;
        Tap(Screen.width / 2f, Screen.height * 0.4f);
        Assert.Equal(39, scene.supply.availableTokens);
        Assert.Equal(before + 1, scene.coinsWorld.childCount);
        // A new coin is added as the last child of coinsWorld, which is how the tap's coin is told
        // from the heap.
        var dropped = scene.coinsWorld.GetChild(scene.coinsWorld.childCount - 1);
        // The tap was at half the screen's width, so the coin must come down near the middle of
        // the table, x = 0.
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
        CoreEvents.PauseGame.Publish();
        // Read right after the event with no frame between, so the pause has to hold from the very
        // next frame.
        var coins = CoinPositions();
        var pusher = scene.dozer.transform.position;
        Runtime.Current.RunFor(2f);
        Assert.Equal(pusher, scene.dozer.transform.position);
        var after = CoinPositions();
        // Comparing by index works only while no coin joins or leaves the table during the pause.
        for (int i = 0; i < coins.Count; i++) Assert.True(Vector3.Distance(coins[i], after[i]) < 1e-4f, $"coin {i} moved while paused");

        CoreEvents.ResumeGame.Publish();
        Runtime.Current.RunFor(1f);
        Assert.NotEqual(pusher, scene.dozer.transform.position);
        // The last child is still the tapped coin; it must have dropped at least half a unit
        // further.
        Assert.True(CoinPositions()[^1].Y < coins[^1].Y - 0.5f, "the falling coin falls again after resuming");
    }

    [Fact]
    public void A_coin_over_a_side_edge_is_lost_without_credit_or_sound()
    {
        var sounds = new List<int>();
        var probe = new GameObject("probe").AddComponent<Listener>();
        AudioEvents.PlaySound.Listen(probe.Record);
        // Record reads the field on each call, so the test's own list takes over although the
        // listener is already registered.
        probe.sounds = sounds;
        var coin = scene.spawner.CreateCoin(CoinSubType.Token100, ResourceSources.Test, new Vector3(5.2f, 0.5f, 5f), Quaternion.Identity, scene.coinsWorld)!;
        // Forgets any sound made by creating the coin, so that only its fall is judged.
        sounds.Clear();
        Runtime.Current.RunFor(2f);
        // The variable is not assigned again, so comparing equal to null means that the engine has
        // destroyed the coin.
        Assert.True(coin == null);
        Assert.DoesNotContain(8, sounds);
        Assert.Equal(0, scene.economy.tokens);
    }

    [Fact]
    public void The_reset_key_starts_a_new_player_in_a_fresh_scene()
    {
        // The keys of a game started with --debug; the reset asks first.
        scene.managers.AddComponent<DebugKeys>().scene = scene;
        // The tap and the 250 tokens move both balances away from a new player's 40 and 0, or the
        // checks after the reset would prove nothing.
        Tap(Screen.width / 2f, Screen.height * 0.4f);
        EconomyEvents.AddAmountToTokens.Publish(250);
        Assert.Equal(39, scene.supply.availableTokens);
        Runtime.Current.Input.PressKey(Key.F9);
        Runtime.Current.Frames(2);
        // Enter answers the question that F9 raised, so it is pressed only after frames in which
        // the question can appear.
        Runtime.Current.Input.PressKey(Key.Enter);
        Runtime.Current.Frames(3);

        // The scene field still refers to the old scene; the new one has to be fetched from
        // GameScene.Current.
        var fresh = GameScene.Current!;
        Assert.NotSame(scene, fresh);
        Assert.Equal(40, fresh.supply.availableTokens);
        Assert.Equal(0, fresh.economy.tokens);
        Assert.Single(Runtime.Current.Ui.Canvases, c => c.name == "HUD");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_dollar_sign_on_the_machine_reads_upright_whichever_face_is_turned_to_the_player()
    {
        // A coin face's picture has its top towards the disc's local +Z and its right towards +X (seen on
        // the top face; the bottom face's picture is flipped left to right so that it reads from outside).
        var sign = GameObject.Find("Dollar Sign")!.transform;
        var cam = scene.camera.transform;
        int facing = 0;
        // 80 steps of 0.05 s watch the sign for 4 s.
        for (int i = 0; i < 80; i++)
        {
            Runtime.Current.RunFor(0.05f);
            var toCamera = Vector3.Normalize(cam.position - sign.position);
            var normal = sign.up;
            float towards = Vector3.Dot(normal, toCamera);
            // 0.6 is the cosine of about 53 degrees; a face turned further away than that is not
            // judged.
            if (MathF.Abs(towards) < 0.6f) continue; // edge-on: nothing to read
            facing++;
            // Seen from the back the picture's right is local -X, so the sign of the dot product
            // picks the side.
            var pictureRight = towards > 0 ? sign.right : -sign.right;
            var pictureUp = Vector3.Transform(Vector3.UnitZ, sign.rotation);
            // Above 0.5 means within 60 degrees of the camera's own up direction.
            Assert.True(Vector3.Dot(pictureUp, cam.up) > 0.5f, $"upside down at {Time.time:F2} s");
            Assert.True(Vector3.Dot(pictureRight, cam.right) > 0.5f, $"mirrored at {Time.time:F2} s");
        }
        // Without this the test would pass even if each sample had been skipped as edge-on.
        Assert.True(facing > 20);
    }

    private sealed class Listener : Component
    {
        public List<int> sounds = new();
        public void Record(int n) => sounds.Add(n);
    }
}

public sealed class SlotSceneTests : GameSceneTest
{
    public SlotSceneTests() => StartGame(seed: 21);

    [Fact]
    public void A_coin_dropped_over_the_bucket_is_credited_once_and_spins_the_reels_to_a_prize()
    {
        var events = new List<string>();
        var probe = new GameObject("probe").AddComponent<EventProbe>();
        probe.Listen(events, SlotsEvents.SlotsStarted, SlotsEvents.SlotsEnded);
        probe.Listen(events, SlotsEvents.IncrementSlotsQueue);
        // With spinNow false the forced prize waits for the spin that the coin's entry brings
        // about.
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
        probe.Listen(events, SlotsEvents.ThreeSevensStarted, SlotsEvents.ThreeSevensEnded);
        scene.slots.ForceNextResultForDebug(SlotWinType.ThreeSevens);

        Runtime.Current.RunFor(25f);
        // Comparing the whole list checks the order and also that each event came just once.
        Assert.Equal(new[] { "Three Sevens Started", "Three Sevens Ended" }, events);
        var towerCoins = scene.coinsWorld.Children
            .Select(t => t.gameObject.GetComponent<Coin>()!)
            .Where(c => c.coinSource == ResourceSources.ThreeSevensEvent)
            .ToList();
        // Most of the 60 stay on the table; a few may already have been pushed off or caught.
        Assert.InRange(towerCoins.Count, 45, 60);
        // A kinematic body is not moved by forces, so a coin left that way would hang where the
        // tower put it.
        Assert.All(towerCoins, c => Assert.False(c.GetComponent<Rigidbody>()!.isKinematic));
        Assert.All(towerCoins, c => Assert.InRange(c.transform.position.Y, -0.5f, 3f));
    }

    [Fact]
    public void The_jackpot_tower_rises_in_a_cleared_space_and_topples_forward_without_throwing_coins()
    {
        int lostOverTheSides = 0;
        // Kept in a variable because the same delegate must be removed in the finally block:
        // coinFell is static and would go on calling it after this test.
        Action<bool> fell = counted => { if (!counted) lostOverTheSides++; };
        scene.slots.ForceNextResultForDebug(SlotWinType.ThreeSevens);
        while (scene.threeSevens.risingTower is null && Time.time < 30f) Runtime.Current.Frame(1f / 60f);
        // Counted from the rise on: until then the pusher works the opening heap, which loses a coin over a side now and then.
        ObjectsFall.coinFell += fell;
        try
        {
            var tower = scene.threeSevens.risingTower!;
            // Collected while the coins are still children of the tower, since toppled coins are
            // found under coinsWorld.
            var towerCoins = tower.GetComponentsInChildren<Coin>().Select(c => c.transform).ToList();
            float towerZ = towerCoins.Average(c => c.position.Z);
            // A snapshot, so coins that join coinsWorld later are not measured as part of the
            // heap.
            var heap = scene.coinsWorld.Children.ToList();

            float highestHeapCoin = 0f;
            // Looks at each frame of 5 s, because a coin thrown up briefly would be missed by a
            // check at the end.
            for (int i = 0; i < 5 * 60; i++)
            {
                Runtime.Current.Frame(1f / 60f);
                foreach (var c in heap) if (!c.IsDestroyed) highestHeapCoin = MathF.Max(highestHeapCoin, c.position.Y);
            }

            // Nothing is blasted up over the heap (a coin may ride up on the rising tower a little).
            Assert.True(highestHeapCoin < 2.2f, $"a heap coin went up to {highestHeapCoin:F2}");
            Assert.True(lostOverTheSides <= 3, $"{lostOverTheSides} coins thrown over the sides");
            // Fallen forward, towards the player: the tower's coins lie in front of where it stood.
            var fallen = towerCoins.Where(c => !c.IsDestroyed).ToList();
            Assert.True(fallen.Average(c => c.position.Z) < towerZ - 0.8f, $"tower coins at z {fallen.Average(c => c.position.Z):F2}, the tower stood at {towerZ:F2}");
        }
        finally
        {
            ObjectsFall.coinFell -= fell;
        }
    }

    private sealed class EventProbe : Component
    {
        public void Listen(List<string> log, params GameEvent[] events)
        {
            // The loop variable is new in each round, so each handler logs the name of its own
            // event.
            foreach (var e in events) e.Listen(() => log.Add(e.name));
        }

        public void Listen(List<string> log, params GameEvent<int>[] events)
        {
            foreach (var e in events) e.Listen(_ => log.Add(e.name));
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
            // Read while the game runs, as the path is needed again after Quit to see that the
            // folder is gone.
            string folder = DataFolder.Path;
            Assert.True(Runtime.Current.DataFolder.IsTemporary);
            Assert.StartsWith(Path.GetTempPath(), folder);

            Assert.True(refs.save.SaveEverything());
            // SaveEverything returning true does not by itself mean that the file is there; the
            // writes are awaited for up to 20 s first.
            Assert.True(SaveManager.WaitForWrites(TimeSpan.FromSeconds(20)));
            // Path.Combine drops the folder when its second part starts with a slash, hence the
            // TrimStart.
            Assert.True(File.Exists(Path.Combine(folder, SaveManager.userScoreFileName.TrimStart('/'))));

            Runtime.Current.Quit();
            Assert.False(Directory.Exists(folder));
        }
        finally { world.End(); }
    }
}
