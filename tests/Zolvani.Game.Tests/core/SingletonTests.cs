/*
 * Pins down how Singleton<T> picks, creates and gives up its instance, using a bare subclass as
 * the subject. Existing just reports the instance in use, while Instance may adopt one from the
 * scene or create one that outlives scene loads. Disabling the instance in use, or quitting the
 * runtime, puts lookups into a state where they return null. That state belongs to the current
 * Runtime, so the tests also run two runtimes side by side.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Tests.Core;

public sealed class LedgerLike : Singleton<LedgerLike>
{
    /// <summary>
    /// Set from Awake, so a test can tell whether an instance made by a lookup was woken.
    /// </summary>
    public bool awoke;
    protected override void Awake() => awoke = true;
}

public sealed class SingletonTests : CoreTestBase
{
    [Fact]
    public void The_first_one_enabled_is_the_one_in_use_and_Existing_neither_searches_nor_creates()
    {
        // Has to come before any use of Instance, which would create one. The search includes
        // inactive objects, so a hidden creation would show too.
        Assert.Null(LedgerLike.Existing);
        Assert.Empty(EngineObject.FindObjectsOfType<LedgerLike>(includeInactive: true));

        var first = new GameObject("First").AddComponent<LedgerLike>();
        var second = new GameObject("Second").AddComponent<LedgerLike>();
        Assert.Same(first, LedgerLike.Existing);
        Assert.Same(first, LedgerLike.Instance);
        Assert.Equal(2, EngineObject.FindObjectsOfType<LedgerLike>().Count);   // nothing was created

        second.enabled = false;
        second.enabled = true;                         // enabled again while the first lives: still the first
        Assert.Same(first, LedgerLike.Existing);
    }

    [Fact]
    public void Worlds_side_by_side_have_their_own_singletons_buses_and_shutting_down_flags()
    {
        var mine = LoadBusScene();
        var myLedger = LedgerLike.Instance!;
        int heardHere = 0;
        PlayfieldEvents.CoinRainStarted.Listen(() => heardHere++);

        using var other = new Runtime();
        // Use returns the runtime it replaces. The finally block puts that one back even when an
        // assertion fails, before the other is disposed.
        var back = Runtime.Use(other);
        try
        {
            var theirs = LoadBusScene();
            int heardThere = 0;
            PlayfieldEvents.CoinRainStarted.Listen(() => heardThere++);
            Assert.NotSame(mine, theirs);
            Assert.NotSame(myLedger, LedgerLike.Instance);
            LedgerLike.Instance!.enabled = false;   // shutting down in that world only
            Assert.Null(LedgerLike.Instance);

            // Published while the other runtime is current, so its listener alone hears it: (0,
            // 1). The publish after the switch back then takes heardHere to 1.
            PlayfieldEvents.CoinRainStarted.Publish();
            Assert.Equal((0, 1), (heardHere, heardThere));
        }
        finally { Runtime.Use(back); }

        // The other world is still shut down at this point; finding myLedger shows that its flag
        // did not leak into this one.
        Assert.Same(myLedger, LedgerLike.Instance);
        PlayfieldEvents.CoinRainStarted.Publish();
        Assert.Equal(1, heardHere);
    }

    [Fact]
    public void A_lookup_with_none_in_the_scene_creates_one_once_and_it_survives_scene_loads()
    {
        // The empty Game scene leaves the lookup nothing to find, and Other must be registered
        // before it can be loaded by name.
        Runtime.Current.Scenes.Register("Other", _ => { });
        Load("Game", _ => { });

        var first = LedgerLike.Instance;
        var second = LedgerLike.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("LedgerLike (Singleton)", first.gameObject.name);
        Assert.Single(EngineObject.FindObjectsOfType<LedgerLike>());

        Runtime.Current.Scenes.Load("Other");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, LedgerLike.Instance);
    }

    /// <summary>
    /// A placed singleton goes with its scene, unlike a created one. The final Find shows that the
    /// second lookup adopted scene B's instance instead of creating its own.
    /// </summary>
    [Fact]
    public void A_lookup_returns_the_one_placed_in_the_scene_and_after_a_scene_change_the_new_scenes_one()
    {
        LedgerLike? inA = null, inB = null;
        Runtime.Current.Scenes.Register("B", _ => inB = new GameObject("ledger").AddComponent<LedgerLike>());
        Load("A", _ => inA = new GameObject("ledger").AddComponent<LedgerLike>());
        Assert.Same(inA, LedgerLike.Instance);

        Runtime.Current.Scenes.Load("B");

        Assert.Same(inB, LedgerLike.Instance);
        Assert.Null(GameObject.Find("LedgerLike (Singleton)"));
    }

    [Fact]
    public void One_created_by_a_lookup_while_a_scene_is_being_built_is_awake_at_once()
    {
        LedgerLike? during = null;
        // The lookup runs inside the scene's builder, yet the new object ends up in
        // DontDestroyOnLoad and not in Game.
        Load("Game", _ => during = LedgerLike.Instance);

        Assert.NotNull(during);
        Assert.True(during.awoke);
        Assert.Equal("DontDestroyOnLoad", during.gameObject.Scene?.name);
    }

    [Fact]
    public void While_shutting_down_a_lookup_warns_and_returns_null_without_creating_one()
    {
        LedgerLike? placed = null;
        Load("Game", _ => placed = new GameObject("ledger").AddComponent<LedgerLike>());

        // Disabling the instance in use is what starts the shutting-down state; enabling it again
        // below ends it.
        placed!.enabled = false;
        var during = LedgerLike.Instance;

        Assert.Null(during);
        Assert.Contains((LogLevel.Warning, "[Singleton] Instance 'LedgerLike' already destroyed. Returning null."), logs);
        Assert.Null(GameObject.Find("LedgerLike (Singleton)"));

        placed.enabled = true;
        Assert.Same(placed, LedgerLike.Instance);
    }

    [Fact]
    public void At_exit_a_late_lookup_does_not_recreate_the_singleton()
    {
        Load("Game", _ => { });
        // Makes the singleton exist before Quit, so the null afterwards means it was not made
        // anew.
        Assert.NotNull(LedgerLike.Instance);

        Runtime.Current.Quit();

        Assert.Null(LedgerLike.Instance);
    }
}
