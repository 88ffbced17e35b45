/*
 * Checks how the pause coordinator turns window, connectivity and plain pause events into one
 * paused state for pausable components, rigidbodies and audio. LoadPlayfield builds the scene and
 * fills the shared fields, so each test calls it first; Publish then sends short step codes as
 * events and AssertPaused compares the outcomes. Pauses that count must be matched by as many
 * resumes, while the connectivity pair leaves the counter alone.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Ui;

public sealed class PauseManagerTests : CoreTestBase
{
    /// <summary>
    /// Keeps call counts beside the state, so a test can tell a repeated Pause or Resume from a
    /// single one.
    /// </summary>
    private sealed class FakePausable : Component, IPausable
    {
        public bool isPaused;
        public int pauses, resumes;
        public void Pause() { isPaused = true; pauses++; }
        public void Resume() { isPaused = false; resumes++; }
    }

    private PauseManager pm = null!;
    private FakePausable pausable = null!;
    private Rigidbody coin = null!, cat = null!, card = null!, towerCoin = null!, outside = null!;

    private static Rigidbody Body(string name, Transform? parent)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>The bus, the coordinator with its three containers, a pausable, and bodies in and out of the containers.</summary>
    private void LoadPlayfield(bool start = true)
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            var coins = new GameObject("Coins").transform;
            var cats = new GameObject("Cats").transform;
            var cards = new GameObject("Game Cards").transform;
            pm = new GameObject("Pause").AddComponent<PauseManager>();
            // The containers are assigned inside the loader, before the first frame starts the
            // coordinator.
            pm.coinsWorld = coins;
            pm.catsWorld = cats;
            pm.gameCardsWorld = cards;
            pausable = new GameObject("Dozer").AddComponent<FakePausable>();
            coin = Body("coin", coins);
            cat = Body("cat", cats);
            card = Body("card", cards);
            // A coin tower not yet released: its coins sit under the tower, not directly under the container.
            var tower = new GameObject("tower", coins);
            towerCoin = Body("tower coin", tower.transform);
            outside = Body("wall", null);
        });
        // The coordinator collects its pausables when it starts, on this first frame. Passing
        // start as false lets a test publish events, or add more pausables, before that happens.
        if (start) Runtime.Current.Frame(1 / 60f);
    }

    /// <summary>
    /// Translates a step code into its event; an unknown code throws, so a typo in the test data
    /// fails instead of passing as a step that did nothing.
    /// </summary>
    private static void Publish(string step)
    {
        switch (step)
        {
            case "W1+": UiEvents.OfferWallOpened.Publish(); break;
            case "W1-": UiEvents.OfferWallClosed.Publish(); break;
            case "W2+": UiEvents.SettingsWindowOpened.Publish(); break;
            case "W2-": UiEvents.SettingsWindowClosed.Publish(); break;
            case "N+": CoreEvents.PauseGameUncounted.Publish(true); break;
            case "N-": CoreEvents.ResumeGameUncounted.Publish(true); break;
            case "P+": CoreEvents.PauseGame.Publish(); break;
            case "P-": CoreEvents.ResumeGame.Publish(); break;
            default: throw new ArgumentException(step);
        }
    }

    private void AssertPaused(bool expected)
    {
        // One coin stands for the frozen bodies here; the test on freezing checks the other
        // containers.
        Assert.Equal(expected, pm.paused);
        Assert.Equal(expected, pausable.isPaused);
        Assert.Equal(expected, coin.isKinematic);
        Assert.Equal(expected, Runtime.Current.Audio.Paused);
    }

    // W = a window (counted), N = the connectivity check (bool channel, uncounted), P = the plain pause events (counted).
    [Theory]
    [InlineData("W1+ W2+ W1-", true, 1)]
    [InlineData("W1+ W2+ W1- W2-", false, 0)]
    [InlineData("W1+ N+ N-", true, 1)]
    [InlineData("W1+ N+ N- W1-", false, 0)]
    [InlineData("N+ W1+ W1-", false, 0)]
    [InlineData("N+ N-", false, 0)]
    [InlineData("N+ P+ N-", true, 1)]
    [InlineData("P+ P-", false, 0)]
    [InlineData("P- P-", false, 0)]
    public void Counted_pauses_nest_and_the_connectivity_resume_waits_for_them(string steps, bool paused, int counter)
    {
        LoadPlayfield();
        // In "W1+ N+ N-" the counter is 1 when N- arrives, so play stays paused. In "N+ W1+ W1-"
        // the window's close takes the counter from 1 to 0 and resumes play, although N- was not
        // sent. In "P- P-" the counter stays at 0.
        foreach (var step in steps.Split(' ')) Publish(step);

        AssertPaused(paused);
        Assert.Equal(counter, pm.pauseCounter);
    }

    [Fact]
    public void Two_windows_pause_once_each_and_play_resumes_only_when_both_are_closed()
    {
        LoadPlayfield();
        Publish("W1+");
        Publish("W2+");
        // Each counted open calls Pause again, even when play is already held, so a pausable must
        // accept repeated calls. Resume comes once, when the counter reaches 0.
        Assert.Equal(2, pausable.pauses);

        Publish("W1-");
        Assert.Equal(0, pausable.resumes);
        Publish("W2-");
        Assert.Equal(1, pausable.resumes);
    }

    // The hub's own; the features' windows hold play through their setups (UiHubTests, on the whole scene).
    [Theory]
    [InlineData("Offer Wall Opened", "Offer Wall Closed")]
    [InlineData("Settings Window Opened", "Settings Window Closed")]
    [InlineData("GDPR Window Opened", "GDPR Window Closed")]
    public void Each_pausing_window_pauses_on_open_and_resumes_on_close(string opened, string closed)
    {
        LoadPlayfield();
        DeclaredEvents.Named<GameEvent>(opened).Publish();
        AssertPaused(true);
        DeclaredEvents.Named<GameEvent>(closed).Publish();
        AssertPaused(false);
    }

    [Theory]
    [InlineData("Button Boosters Window Opened")]
    [InlineData("Error Message Opened")]
    public void Windows_that_do_not_pause_leave_play_running(string opened)
    {
        LoadPlayfield();
        // By name: these windows are not built yet, so nothing declares their events.
        EventManager.TriggerEvent(opened);
        AssertPaused(false);
    }

    [Fact]
    public void Freezing_touches_the_direct_children_of_the_containers_at_the_moment_of_pausing()
    {
        LoadPlayfield();
        // Added after the coordinator started; it is frozen below because the containers' children
        // are read at each pause and not remembered from the start.
        var later = Body("coin spawned after start", pm.coinsWorld);

        Publish("W1+");
        Assert.All(new[] { coin, cat, card, later }, rb => Assert.True(rb.isKinematic, rb.name));
        // The tower coin is a grandchild of the coins container and the wall has no container at
        // all, so neither is reached.
        Assert.False(towerCoin.isKinematic);
        Assert.False(outside.isKinematic);

        Publish("W1-");
        Assert.All(new[] { coin, cat, card, later, towerCoin, outside }, rb => Assert.False(rb.isKinematic, rb.name));
    }

    [Fact]
    public void Only_pausables_present_at_start_are_paused()
    {
        LoadPlayfield();
        // The first frame has already run, so this one missed the collection and its Pause is not
        // called.
        var late = new GameObject("late").AddComponent<FakePausable>();

        Publish("P+");

        Assert.True(pausable.isPaused);
        Assert.Equal(0, late.pauses);
    }

    [Fact]
    public void Resumes_before_the_coordinator_has_started_are_ignored_and_never_drive_the_counter_below_zero()
    {
        LoadPlayfield(start: false);
        Publish("P+");
        Publish("P-");
        Publish("P-");

        // The two early resumes change nothing: the table stays held and the counter stops at 0,
        // not below.
        Assert.True(pm.paused);
        Assert.True(coin.isKinematic);
        Assert.Equal(0, pm.pauseCounter);

        Runtime.Current.Frame(1 / 60f);
        // A counter left at -1 would show up here: two opens would bring it to 1 and the first
        // close to 0, resuming play with the second window still open.
        Publish("W1+");
        Publish("W2+");
        Publish("W1-");
        AssertPaused(true);
        Publish("W2-");
        AssertPaused(false);
    }

    [Fact]
    public void A_pausable_that_throws_does_not_keep_the_others_running()
    {
        LoadPlayfield(start: false);
        // Created between the two working pausables, so whichever end the list is walked from, one
        // of them comes after the fault and must still be paused.
        new GameObject("broken").AddComponent<ThrowingPausable>();
        var last = new GameObject("last").AddComponent<FakePausable>();
        Runtime.Current.Frame(1 / 60f);

        Publish("P+");

        Assert.True(pausable.isPaused);
        Assert.True(last.isPaused);
        // The fault must also be reported under the type's name, not swallowed.
        Assert.Contains(Errors, e => e.Contains(nameof(ThrowingPausable)));
    }

    private sealed class ThrowingPausable : Component, IPausable
    {
        public void Pause() => throw new InvalidOperationException("pause fault");
        public void Resume() { }
    }
}
