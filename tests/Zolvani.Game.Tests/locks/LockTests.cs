using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Boosters;
using Zolvani.Game.Economy;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.Locks;
using Zolvani.Game.Persistence;
using Zolvani.Game.Services;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;
using Lock = Zolvani.Game.Locks.Lock;

namespace Zolvani.Game.Tests.Locks;

/// <summary>The five feature locks on the real scene: counting, breaking, the held features, saves and restarts.</summary>
public sealed class LockTests : GameSceneTest
{
    private const TutorialEvent Cats = TutorialEvent.CarsButtonUnlocked, Wall = TutorialEvent.OfferWallUnlocked,
        Piggy = TutorialEvent.PiggyBankUnlocked, Missions = TutorialEvent.DailyMissionsUnlocked, Wheel = TutorialEvent.SpinWheelUnlocked;

    // Small thresholds, in an order of their own (not the buttons' order), so the break order is the thresholds'.
    private static readonly Dictionary<TutorialEvent, float> Small = new() { [Cats] = 100, [Wall] = 300, [Piggy] = 250, [Missions] = 500, [Wheel] = 1000 };

    /// <summary>What the bus carried of the locks, in order: the unlock events by name and "Lock Destroyed".</summary>
    private readonly List<string> heard = new();

    private Lock LockOf(TutorialEvent e) => scene.locks.Single(l => l.lockBreakEvent == e);

    private static Button? ButtonOf(GameScene.Refs r, TutorialEvent e)
        => r.ui.hudButtons.Find(b => b.name == LocksSetup.features.Single(f => f.lockBreakEvent == e).buttonName);

    private IEnumerable<string> Unlocks => heard.Where(h => h != LocksEvents.LockDestroyed.name);

    /// <summary>Starts with the locks in; <paramref name="thresholds"/> replace the configured ones; the table is held still.</summary>
    private GameScene.Refs Start(Dictionary<TutorialEvent, float>? thresholds = null, Action<GameScene.Refs>? beforeLoad = null, int frames = 2)
        => StartGame(seed: 3, locked: true, frames: frames, beforeLoad: r =>
        {
            if (thresholds is not null)
                foreach (var l in r.locks) l.neededToBreakLock = thresholds[l.lockBreakEvent];
            foreach (var e in new[] { LocksEvents.CarsButtonUnlocked, LocksEvents.OfferWallUnlocked, LocksEvents.PiggyBankUnlocked, LocksEvents.DailyMissionsUnlocked, LocksEvents.SpinWheelUnlocked, LocksEvents.LockDestroyed })
                e.Listen(() => heard.Add(e.name));
            beforeLoad?.Invoke(r);
            // No coin may slide over the edge and count while a test counts.
            r.managers.GetComponent<PauseManager>()!.makeObjectsKinematic(true);
        });

    private static void Quit()
    {
        Runtime.Current.Quit();
        Assert.True(SaveManager.WaitForWrites(TimeSpan.FromSeconds(20)), "the quit's save did not finish");
    }

    private static void Play(float seconds) => Runtime.Current.Frames((int)MathF.Ceiling(seconds * 60f), Frame);

    public static TheoryData<string, int[], string[], int> Streams => new()
    {
        // gains (a negative one is spending), the unlocks heard in order, the count every lock still standing shows
        { "short of every threshold", [40, 59], [], 99 },
        { "exactly the first threshold", [100], ["CarsButtonUnlocked"], 100 },
        { "spending never lowers a count", [80, -500, 19, -1, 1], ["CarsButtonUnlocked"], 100 },
        { "gains pass the thresholds one after another", [120, 140, 60, 160], ["CarsButtonUnlocked", "PiggyBankUnlocked", "OfferWallUnlocked"], 480 },
        { "one gain past three thresholds breaks those three together", [499], ["CarsButtonUnlocked", "OfferWallUnlocked", "PiggyBankUnlocked"], 499 },
        { "everything at once", [5000], ["CarsButtonUnlocked", "OfferWallUnlocked", "PiggyBankUnlocked", "DailyMissionsUnlocked", "SpinWheelUnlocked"], 0 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Locks_count_token_gains_and_break_in_the_order_of_their_thresholds(string why, int[] gains, string[] unlocks, int standingCount)
    {
        var r = Start(Small);
        using var report = new LocksReport(r.locks);
        foreach (var g in gains)
        {
            EconomyEvents.AddAmountToTokens.Publish(g);
            Play(0.5f);
        }
        // A lock announces its feature when its break is over, not before.
        Assert.True(Unlocks.Count() <= unlocks.Length, why);
        Play(Lock.breakSeconds);
        Assert.Equal(unlocks, Unlocks);
        Assert.Equal(unlocks.Length, heard.Count(h => h == LocksEvents.LockDestroyed.name));
        Assert.Equal(unlocks.Length, r.save.locksDestroyed);

        foreach (var f in LocksSetup.features)
        {
            bool open = unlocks.Contains(f.lockBreakEvent.ToString());
            var button = ButtonOf(r, f.lockBreakEvent);
            if (button is not null) Assert.Equal(open, button.interactable);
            if (open)
            {
                Assert.DoesNotContain(r.locks, l => l && l.lockBreakEvent == f.lockBreakEvent && !l.removing);
                Assert.Null(button?.FindDescendant("Lock"));
            }
            else
            {
                var l = LockOf(f.lockBreakEvent);
                Assert.Equal(standingCount, l.currentAmount);
                if (button is not null) Assert.Equal($"{standingCount}/{l.neededToBreakLock}", button.FindDescendant<Label>("Count")!.text);
            }
        }
        // The held features follow their locks.
        Assert.Equal(!unlocks.Contains("PiggyBankUnlocked"), r.boosters.Get<PiggyBankBooster>().locked);
        Assert.All(r.missions.todaysMissions.Append(r.missions.completionMission!), m => Assert.Equal(!unlocks.Contains("DailyMissionsUnlocked"), m.locked));
        // The run's report names each unlock and the minute it came in.
        Assert.Equal(unlocks.Select(u => LocksSetup.NameOf(Enum.Parse<TutorialEvent>(u)) + " unlocked"), report.Reached);
        Assert.StartsWith("unlocked: " + (unlocks.Length == 0 ? "none" : string.Join(", ", unlocks.Select(u => LocksSetup.NameOf(Enum.Parse<TutorialEvent>(u)) + " at 1"))), report.EndLines.First());
    }

    [Fact]
    public void A_break_is_announced_once_however_often_it_is_asked_for_and_holds_while_the_game_is_paused()
    {
        var r = Start(Small);
        var cats = LockOf(Cats);
        EconomyEvents.AddAmountToTokens.Publish(150);
        // Asked again while it plays: by the lock itself, by another gain, by the test hook, by a new day's start.
        cats.BreakOpen();
        cats.CheckIfShouldOpen();
        LocksSetup.BreakAll([cats]);
        cats.Init();
        var pause = r.managers.GetComponent<PauseManager>()!;
        pause.PauseGame();
        Play(2 * Lock.breakSeconds);
        Assert.Empty(heard);
        pause.ResumeGame();
        Play(Lock.breakSeconds - 0.2f);
        Assert.Empty(heard);
        Play(0.4f);
        cats.BreakOpen();
        Play(Lock.breakSeconds + 1f);
        Assert.Equal(["CarsButtonUnlocked", "Lock Destroyed"], heard);
        Assert.Equal(1, r.save.locksDestroyed);
    }

    [Fact]
    public void A_break_cut_short_by_quitting_is_announced_once_at_the_next_start_to_listeners_that_subscribe_after_the_missions()
    {
        Start(Small);
        EconomyEvents.AddAmountToTokens.Publish(260);
        Play(1.5f);
        Assert.All(new[] { Cats, Piggy }, e => Assert.True(LockOf(e).lockBroken));
        Quit();
        heard.Clear();

        // The tutorial subscribes its triggers on "Everything Loaded": a listener of it added last hears it after the
        // missions (and the locks' start) did.
        var late = new List<string>();
        var r = Start(beforeLoad: r => r.managers.AddComponent<LateListener>().heard = late);
        Play(0.5f);
        Assert.Equal(["CarsButtonUnlocked", "PiggyBankUnlocked"], late);
        Assert.Equal(["CarsButtonUnlocked", "Lock Destroyed", "PiggyBankUnlocked", "Lock Destroyed"], heard);
        Assert.True(ButtonOf(r, Cats)!.interactable);
        Assert.False(r.boosters.Get<PiggyBankBooster>().locked);
        Assert.Equal(2, r.save.locksDestroyed);
        Assert.Equal(3, r.locks.Count(l => l && !l.removing));

        // Gone for good: the next start neither rebuilds them nor announces them again.
        Quit();
        heard.Clear();
        r = Start();
        Play(Lock.breakSeconds + 1f);
        Assert.Empty(heard);
        Assert.Equal([Wall, Missions, Wheel], r.locks.Where(l => l && !l.removing).Select(l => l.lockBreakEvent).Order());
        Assert.True(ButtonOf(r, Cats)!.interactable);
        Assert.False(ButtonOf(r, Missions)!.interactable);
    }

    public static TheoryData<string, string, TutorialEvent[], TutorialEvent[]> OldSaves => new()
    {
        // the progress record, the locks broken by the balance, the locks still standing
        { "before the locks: an empty list, none removed", """{"tokens":7000,"locks":[],"locksDestroyed":0}""", [Cats, Piggy], [Wall, Missions, Wheel] },
        { "before lock records: no key, two removed", """{"tokens":7000,"locksDestroyed":2}""", [Cats, Piggy], [Wall] },
        { "an empty list with removals counted", """{"tokens":7000,"locks":[],"locksDestroyed":2}""", [], [] },
    };

    [Theory]
    [MemberData(nameof(OldSaves))]
    public void A_returning_players_save_opens_what_the_balance_already_allows(string why, string progress, TutorialEvent[] broken, TutorialEvent[] standing)
    {
        var r = Start(beforeLoad: _ => WriteProgress(progress));
        Play(Lock.breakSeconds + 1f);
        Assert.Equal(broken.Select(b => b.ToString()), Unlocks);
        Assert.Equal(standing, r.locks.Where(l => l && !l.removing).Select(l => l.lockBreakEvent).Order());
        foreach (var e in standing) Assert.Equal(7000, LockOf(e).currentAmount);
        foreach (var f in LocksSetup.features)
            if (ButtonOf(r, f.lockBreakEvent) is { } b) Assert.True(b.interactable != standing.Contains(f.lockBreakEvent), why);
        // What the next save says of the locks matches what stands.
        Quit();
        r = Start();
        Assert.Equal(standing, r.locks.Where(l => l && !l.removing).Select(l => l.lockBreakEvent).Order());
    }

    [Fact]
    public void A_lock_on_its_way_out_is_not_saved_again()
    {
        // Before lock records, two removed: the missions' and the wheel's locks go 0.2 s after the load, and a save
        // in between must not write them back as standing.
        var r = Start(beforeLoad: _ => WriteProgress("""{"tokens":10,"locksDestroyed":2}"""), frames: 1);
        Assert.True(r.save.SaveEverything());
        Assert.True(SaveManager.WaitForWrites(TimeSpan.FromSeconds(20)));
        var config = GameConfig.Current;
        var saved = System.Text.Json.Nodes.JsonNode.Parse(Encryption.DecryptStringFromBytes_Aes(File.ReadAllBytes(ProgressFile), config.SaveKeyBytes(), config.SaveIVBytes()))!;
        Assert.Equal([7, 8, 9], saved["locks"]!.AsArray().Select(l => l!["type"]!.GetValue<int>()));
    }

    private string ProgressFile => Path.Combine(dataDir, SaveManager.userScoreFileName.TrimStart('/'));

    private void WriteProgress(string progress)
    {
        var config = GameConfig.Current;
        File.WriteAllBytes(ProgressFile, Encryption.EncryptStringToBytes_Aes(progress, config.SaveKeyBytes(), config.SaveIVBytes()));
    }

    [Fact]
    public void A_lock_whose_button_is_hidden_waits_and_breaks_when_the_button_is_shown_after_the_first_booster()
    {
        var r = Start(Small);
        var button = ButtonOf(r, Wheel)!;
        button.visible = false;
        EconomyEvents.AddAmountToTokens.Publish(2000);
        Play(Lock.breakSeconds + 1f);
        Assert.DoesNotContain("SpinWheelUnlocked", Unlocks);
        Assert.Equal(4, Unlocks.Count());
        // The test hook breaks only those whose buttons are out.
        LocksSetup.BreakAll(r.locks.Where(l => l));
        Play(Lock.breakSeconds + 1f);
        Assert.Equal(4, Unlocks.Count());
        // Shown before any booster ended: it waits for the next gain; after one ended, the showing breaks it.
        button.visible = true;
        button.visible = false;
        BoostersEvents.BoosterEventEnded.Publish();
        Assert.True(LockOf(Wheel).appearedBefore);
        button.visible = true;
        Play(Lock.breakSeconds + 1f);
        Assert.Equal("SpinWheelUnlocked", Unlocks.Last());
        Assert.True(button.interactable);
    }

    [Theory]
    [InlineData(true)]  // a returning player's balance meets two thresholds
    [InlineData(false)] // a gain that comes before the load has finished does
    public void The_locks_start_after_everything_that_hides_their_buttons_at_the_load_so_a_met_lock_waits_for_its_button(bool saved)
    {
        // The tutorial hides the side features' buttons on "Everything Loaded", subscribed after the missions.
        var r = Start(beforeLoad: r =>
        {
            if (saved) WriteProgress("""{"tokens":7000,"locks":[],"locksDestroyed":0}""");
            else EconomyEvents.AddAmountToTokens.Publish(7000);
            r.managers.AddComponent<LateHider>().buttons = [ButtonOf(r, Cats)!, ButtonOf(r, Piggy)!];
        });
        Play(Lock.breakSeconds + 1f);
        Assert.Empty(heard);
        Assert.Equal(7000, LockOf(Cats).currentAmount);
        BoostersEvents.BoosterEventEnded.Publish();
        ButtonOf(r, Cats)!.visible = true;
        Play(Lock.breakSeconds + 1f);
        Assert.Equal(["CarsButtonUnlocked", "Lock Destroyed"], heard);
    }

    [Fact]
    public void Before_the_buttons_first_appear_the_count_is_the_balance_at_every_start_and_after_it_the_saved_count()
    {
        Start(Small);
        EconomyEvents.AddAmountToTokens.Publish(90);
        EconomyEvents.AddAmountToTokens.Publish(-30);
        Assert.Equal(90, LockOf(Cats).currentAmount);
        Quit();
        Start(Small);
        Assert.Equal(60, LockOf(Cats).currentAmount);
        BoostersEvents.BoosterEventEnded.Publish();
        EconomyEvents.AddAmountToTokens.Publish(-50);
        EconomyEvents.AddAmountToTokens.Publish(30);
        Quit();
        Start(Small);
        Assert.Equal(90, LockOf(Cats).currentAmount);
        Assert.True(LockOf(Cats).appearedBefore);
    }

    [Fact]
    public void The_daily_missions_do_not_count_while_locked_and_do_once_free()
    {
        var r = Start(Small);
        var video = r.missions.todaysMissions.First(m => m.myType == MissionTypes.WatchAds);
        ServicesEvents.RewardedAdWatched.Publish();
        Assert.Equal(0, video.currentCount);
        EconomyEvents.AddAmountToTokens.Publish(500);
        Play(Lock.breakSeconds + 1f);
        ServicesEvents.RewardedAdWatched.Publish();
        Assert.Equal(1, video.currentCount);
    }

    [Fact]
    public void The_autoplay_bot_spins_the_wheel_only_once_its_lock_is_gone()
    {
        var r = Start(Small);
        int spins = 0;
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Listen(() => spins++);
        r.managers.AddComponent<FortuneWheelAutoplay>().hudButton = ButtonOf(r, Wheel);
        Play(70f);
        Assert.Equal(0, spins);
        EconomyEvents.AddAmountToTokens.Publish(1000);
        Play(Lock.breakSeconds + 61f);
        Assert.True(spins > 0, "the bot never spun the freed wheel");
    }

    /// <summary>Stands for the tutorial: hides the side features' buttons when "Everything Loaded" comes.</summary>
    private sealed class LateHider : Component
    {
        public Button[] buttons = [];

        protected override void OnEnable() => PersistenceEvents.EverythingLoaded.Listen(Hide);

        private void Hide()
        {
            foreach (var b in buttons) b.visible = false;
        }
    }

    /// <summary>Stands for the tutorial: subscribes to the unlock events when "Everything Loaded" comes.</summary>
    private sealed class LateListener : Component
    {
        public List<string> heard = new();

        protected override void OnEnable() => PersistenceEvents.EverythingLoaded.Listen(Subscribe);

        private void Subscribe()
        {
            LocksEvents.CarsButtonUnlocked.Listen(() => heard.Add("CarsButtonUnlocked"));
            LocksEvents.PiggyBankUnlocked.Listen(() => heard.Add("PiggyBankUnlocked"));
        }
    }
}
