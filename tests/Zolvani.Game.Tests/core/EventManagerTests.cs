/*
 * Specifies the event bus through its static calls for publishing, subscribing and unsubscribing
 * by name, where the argument types select the channel. Most tests load a scene with one manager,
 * subscribe handlers that append to a list, publish, and compare the whole list, so order and
 * repetition are checked along with delivery. Others cover lifetimes: destroyed or disabled
 * subscribers, a scene unloaded or reloaded, and a manager that is gone or was never there. The
 * last one measures that publishing allocates nothing once warmed up.
 */
using System.Globalization;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Tests.Core;

public sealed class EventManagerTests : CoreTestBase
{
    /// <summary>
    /// Shared by all the entries in channels, so nothing but the payload types can keep their
    /// deliveries apart.
    /// </summary>
    private const string Name = "Pause Game";

    /// <summary>
    /// The invariant culture keeps 2.5 from being written as 2,5 on a machine with another locale,
    /// which would break the expected texts.
    /// </summary>
    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>Per channel: subscribe a handler that writes "channel=payload", and publish a known payload.</summary>
    private static readonly Dictionary<string, (Action<List<string>> subscribe, Action publish, string expected)> channels = new()
    {
        ["bool"] = (j => EventManager.StartListening(Name, (bool v) => j.Add($"bool={v}")), () => EventManager.TriggerEvent(Name, true), "bool=True"),
        ["int"] = (j => EventManager.StartListening(Name, (int v) => j.Add($"int={v}")), () => EventManager.TriggerEvent(Name, 7), "int=7"),
        ["int,float"] = (j => EventManager.StartListening(Name, (int a, float b) => j.Add($"int,float={a},{F(b)}")), () => EventManager.TriggerEvent(Name, 3, 2.5f), "int,float=3,2.5"),
        ["float"] = (j => EventManager.StartListening(Name, (float v) => j.Add($"float={F(v)}")), () => EventManager.TriggerEvent(Name, 0.25f), "float=0.25"),
        ["string"] = (j => EventManager.StartListening(Name, (string v) => j.Add($"string={v}")), () => EventManager.TriggerEvent(Name, "hi"), "string=hi"),
        ["color"] = (j => EventManager.StartListening(Name, (Color v) => j.Add($"color={F(v.g)}")), () => EventManager.TriggerEvent(Name, new Color(0, 0.5f, 0)), "color=0.5"),
        ["action"] = (j => EventManager.StartListening(Name, (Action v) => v()), () => EventManager.TriggerEvent(Name, () => journal!.Add("action=ran")), "action=ran"),
        ["sprite"] = (j => EventManager.StartListening(Name, (Sprite v) => j.Add($"sprite={v.name}")), () => EventManager.TriggerEvent(Name, new Sprite("cat")), "sprite=cat"),
        ["object"] = (j => EventManager.StartListening(Name, (object v) => j.Add($"object={v}")), () => EventManager.TriggerEvent(Name, (object)42L), "object=42"),
        ["vector3"] = (j => EventManager.StartListening(Name, (Vector3 v) => j.Add($"vector3={F(v.Z)}")), () => EventManager.TriggerEvent(Name, new Vector3(1, 2, 3)), "vector3=3"),
        ["int,vector3"] = (j => EventManager.StartListening(Name, (int a, Vector3 v) => j.Add($"int,vector3={a},{F(v.X)}")), () => EventManager.TriggerEvent(Name, 4, new Vector3(9, 0, 0)), "int,vector3=4,9"),
        ["coin,int,vector3"] = (j => EventManager.StartListening(Name, (CoinType c, int a, Vector3 v) => j.Add($"coin,int,vector3={c},{a},{F(v.X)}")), () => EventManager.TriggerEvent(Name, CoinType.Money, 3, new Vector3(9, 0, 0)), "coin,int,vector3=Money,3,9"),
        ["collectible"] = (j => EventManager.StartListening(Name, (Collectible c) => j.Add($"collectible={c.source}")), () => EventManager.TriggerEvent(Name, new Collectible { source = ResourceSources.CatMerge }), "collectible=CatMerge"),
        ["none"] = (j => EventManager.StartListening(Name, () => j.Add("none")), () => EventManager.TriggerEvent(Name), "none"),
        ["int,source"] = (j => EventManager.StartListening(Name, (int a, ResourceSources s) => j.Add($"int,source={a},{s}")), () => EventManager.TriggerEvent(Name, 2, ResourceSources.SlotReward), "int,source=2,SlotReward"),
        ["int,float,source"] = (j => EventManager.StartListening(Name, (int a, float b, ResourceSources s) => j.Add($"int,float,source={a},{F(b)},{s}")), () => EventManager.TriggerEvent(Name, 5, 1.5f, ResourceSources.DailyFortuneWheel), "int,float,source=5,1.5,DailyFortuneWheel"),
    };

    /// <summary>
    /// The payload of the action entry writes here, since its publish delegate is not handed a
    /// list. It reads the field when it runs, so a test has to assign the field before publishing.
    /// </summary>
    private static List<string>? journal;

    /// <summary>
    /// Taken from the dictionary's keys, so an entry added there becomes a test case with no
    /// further change.
    /// </summary>
    public static TheoryData<string> ChannelNames => new(channels.Keys);

    [Theory]
    [MemberData(nameof(ChannelNames))]
    public void A_publish_reaches_only_the_handlers_of_its_own_channel(string channel)
    {
        LoadBusScene();
        journal = new List<string>();
        // Every channel has a listener before the single publish, so a payload that leaked would
        // add a second line. The object handler is the sharpest check, as its parameter could hold
        // any of the other payloads.
        foreach (var c in channels.Values) c.subscribe(journal);

        channels[channel].publish();

        Assert.Equal([channels[channel].expected], journal);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The handlers are instance methods, so the subscriptions below pass method groups and the
    /// parameter type alone has to lead to the right channel.
    /// </summary>
    private sealed class TypedHandlers : Component
    {
        public List<string> journal = new();
        public void OnBool(bool v) => journal.Add($"bool {v}");
        public void OnInt(int v) => journal.Add($"int {v}");
        public void OnFloat(float v) => journal.Add($"float {F(v)}");
        public void OnCollectible(Collectible c) => journal.Add($"collectible {c.name}");
        public void OnObject(object o) => journal.Add($"object {o}");
    }

    [Fact]
    public void Method_groups_and_scene_object_payloads_land_on_the_channel_of_their_type()
    {
        LoadBusScene();
        var h = new GameObject("h").AddComponent<TypedHandlers>();
        EventManager.StartListening("X", h.OnBool);
        EventManager.StartListening("X", h.OnInt);
        EventManager.StartListening("X", h.OnFloat);
        EventManager.StartListening("X", h.OnCollectible);
        // A method that takes object also fits a delegate for a string or Collectible parameter,
        // so the cast is what settles on the object channel.
        EventManager.StartListening("X", (Action<object>)h.OnObject);
        var cat = new GameObject("cat").AddComponent<Collectible>();

        EventManager.TriggerEvent("X", true);
        EventManager.TriggerEvent("X", 3);
        EventManager.TriggerEvent("X", 0.5f);
        EventManager.TriggerEvent("X", cat);
        // The same cat as a GameObject arrives on the object channel, while the component one line
        // earlier went to the collectible one.
        EventManager.TriggerEvent("X", cat.gameObject);

        Assert.Equal(["bool True", "int 3", "float 0.5", "collectible cat", "object cat"], h.journal);

        // Each mention of h.OnBool makes a new delegate, so removal has to go by delegate equality
        // (same method, same target) and not by reference.
        EventManager.StopListening("X", h.OnBool);
        EventManager.StopListening("X", h.OnFloat);
        h.journal.Clear();
        EventManager.TriggerEvent("X", false);
        EventManager.TriggerEvent("X", 1f);
        Assert.Empty(h.journal);
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_twice_and_one_unsubscribe_removes_both_registrations()
    {
        LoadBusScene();
        var shared = new List<string>();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        a.journal = b.journal = shared;
        a.label = "a";
        b.label = "b";

        EventManager.StartListening("Add Amount To Tokens", a.OnInt);
        EventManager.StartListening("Add Amount To Tokens", b.OnInt);
        EventManager.StartListening("Add Amount To Tokens", a.OnInt);
        EventManager.TriggerEvent("Add Amount To Tokens", 1);
        // Delivery follows the order of subscription, and the second registration of a keeps its
        // own place after b instead of being merged with the first.
        Assert.Equal(["a:1", "b:1", "a:1"], shared);

        // Same method on another owner is a different handler and stays subscribed.
        shared.Clear();
        EventManager.StopListening("Add Amount To Tokens", a.OnInt);
        EventManager.TriggerEvent("Add Amount To Tokens", 2);
        Assert.Equal(["b:2"], shared);
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_lets_the_rest_of_the_delivery_run_and_is_gone_next_time()
    {
        LoadBusScene();
        var seen = new List<string>();
        Action? self = null;
        // The variable has to exist before the lambda that mentions it. StopListening reads it at
        // delivery time, when it already holds this same delegate.
        self = () => { seen.Add("B"); EventManager.StopListening("Slots Ended", self!); };
        EventManager.StartListening("Slots Ended", () => seen.Add("A"));
        EventManager.StartListening("Slots Ended", self);
        EventManager.StartListening("Slots Ended", () => seen.Add("C"));

        EventManager.TriggerEvent("Slots Ended");
        EventManager.TriggerEvent("Slots Ended");

        // The first publish gives A, B, C: B leaves the list during its own call, and C must not
        // be skipped as it would be if the entries moved up under a running index. The second
        // gives A, C.
        Assert.Equal(["A", "B", "C", "A", "C"], seen);
    }

    [Fact]
    public void Changes_to_the_handler_list_during_a_delivery_apply_from_the_next_publish()
    {
        LoadBusScene();
        var seen = new List<string>();
        Action late = () => seen.Add("late");
        Action victim = () => seen.Add("victim");
        bool changed = false;
        EventManager.StartListening("Coin Rain Ended", () =>
        {
            seen.Add("changer");
            // Limits the changes to the first delivery, so the second publish runs against a list
            // that no longer moves.
            if (changed) return;
            changed = true;
            EventManager.StartListening("Coin Rain Ended", late);
            EventManager.StopListening("Coin Rain Ended", victim);
        });
        EventManager.StartListening("Coin Rain Ended", victim);

        EventManager.TriggerEvent("Coin Rain Ended");
        // At this point victim has been removed and late added, yet victim ran and late did not: a
        // delivery keeps to the handlers that were subscribed when it began.
        Assert.Equal(["changer", "victim"], seen);

        seen.Clear();
        EventManager.TriggerEvent("Coin Rain Ended");
        Assert.Equal(["changer", "late"], seen);
    }

    [Fact]
    public void A_nested_publish_completes_before_the_outer_delivery_continues()
    {
        LoadBusScene();
        var seen = new List<string>();
        int depth = 0;
        EventManager.StartListening("Play Sound", (int v) =>
        {
            seen.Add($"first {v}");
            // True for the outermost call alone. Without this limit each nested publish would
            // start another and the recursion would not end.
            if (depth++ == 0)
            {
                EventManager.TriggerEvent("Shake Camera");
                EventManager.TriggerEvent("Play Sound", v + 1);
            }
            seen.Add($"first {v} done");
        });
        EventManager.StartListening("Play Sound", (int v) => seen.Add($"second {v}"));
        EventManager.StartListening("Shake Camera", () => seen.Add("shake"));

        EventManager.TriggerEvent("Play Sound", 1);

        // The first handler, on 1, publishes the shake and then 2, and 2 reaches both handlers in
        // full before the first one resumes. The second handler therefore sees 2 before 1: a later
        // subscriber can get nested values ahead of the outer one.
        Assert.Equal(["first 1", "shake", "first 2", "first 2 done", "second 2", "first 1 done", "second 1"], seen);
    }

    /// <summary>Subscribes in Awake and never unsubscribes, like the components that stay subscribed for the scene's life.</summary>
    private sealed class StaysSubscribed : Component
    {
        public List<string> journal = new();

        protected override void Awake()
        {
            EventManager.StartListening("Heat Wave Started", OnHeatWave);
            int local = 5;
            // Capturing a local beside the component puts both in a closure object, so the
            // delegate's target is that object and not the component. The bus has to find the
            // owner through it to skip this handler later.
            EventManager.StartListening("Heat Wave Started", () => journal.Add($"closure {local} {name}"));
        }

        private void OnHeatWave() => journal.Add("method");
    }

    [Fact]
    public void Handlers_of_a_destroyed_component_are_skipped_including_closures_over_it()
    {
        LoadBusScene();
        var seen = new List<string>();
        var gone = new GameObject("gone").AddComponent<StaysSubscribed>();
        // The handlers are subscribed by now, but they read journal when they run, so swapping the
        // list here still takes effect.
        gone.journal = seen;
        EventManager.StartListening("Heat Wave Started", () => seen.Add("ownerless"));

        EventManager.TriggerEvent("Heat Wave Started");
        Assert.Equal(["method", "closure 5 gone", "ownerless"], seen);

        seen.Clear();
        // Nothing has unsubscribed the two handlers, so the bus itself has to notice that their
        // owner is destroyed. The ownerless lambda has no such tie and goes on running.
        EngineObject.DestroyImmediate(gone);
        EventManager.TriggerEvent("Heat Wave Started");
        Assert.Equal(["ownerless"], seen);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_with_the_event_name_and_the_rest_still_run()
    {
        LoadBusScene();
        var seen = new List<string>();
        var r = new GameObject("meter").AddComponent<Recorder>();
        r.journal = seen;
        EventManager.StartListening("Increase Heat Wave Meter", () => seen.Add("before"));
        // Subscribed between two working handlers, so the result shows that the fault spares the
        // one after it as well as the one before.
        EventManager.StartListening("Increase Heat Wave Meter", Boom);
        EventManager.StartListening("Increase Heat Wave Meter", r.OnPlain);

        EventManager.TriggerEvent("Increase Heat Wave Meter");

        Assert.Equal(["before", "r"], seen);
        var error = Assert.Single(Errors);
        Assert.Contains("'Increase Heat Wave Meter'", error);
        Assert.Contains(nameof(Boom), error);
    }

    /// <summary>
    /// A named method rather than a lambda, because the test looks for its name in the logged
    /// error.
    /// </summary>
    private static void Boom() => throw new InvalidOperationException("handler fault");

    [Fact]
    public void A_component_subscribed_while_enabled_receives_nothing_while_disabled()
    {
        LoadBusScene();
        var seen = new List<string>();
        var s = new GameObject("sub").AddComponent<EnabledSubscriber>();
        s.journal = seen;

        // The switch has to work at once, as no frame runs before the publish. A single entry at
        // the end shows that the first publish was missed and that enabling again left one
        // subscription, not two.
        s.enabled = false;
        EventManager.TriggerEvent("Everything Loaded");
        s.enabled = true;
        EventManager.TriggerEvent("Everything Loaded");

        Assert.Equal(["loaded"], seen);
    }

    /// <summary>
    /// Ties its subscription to being enabled, so destroying it during a scene teardown also calls
    /// StopListening. The teardown and reload tests below rely on that.
    /// </summary>
    private sealed class EnabledSubscriber : Component
    {
        public List<string> journal = new();
        protected override void OnEnable() => EventManager.StartListening("Everything Loaded", OnLoaded);
        protected override void OnDisable() => EventManager.StopListening("Everything Loaded", OnLoaded);
        private void OnLoaded() => journal.Add("loaded");
    }

    [Fact]
    public void Unsubscribing_while_the_scene_is_torn_down_after_its_manager_neither_fails_nor_searches()
    {
        // The manager is the first root, so it is destroyed before the subscriber's OnDisable runs.
        var scene = Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("sub").AddComponent<EnabledSubscriber>();
        });
        // Read through eventManager because reading instance can replace a destroyed manager with
        // a live one, as the next test shows.
        var old = EventManager.eventManager;
        Assert.NotNull(old);

        Runtime.Current.Scenes.Unload(scene);

        Assert.Same(old, EventManager.eventManager);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unsubscribing_after_the_manager_was_destroyed_does_not_pick_up_another_manager()
    {
        var first = LoadBusScene();
        EngineObject.DestroyImmediate(first.gameObject);
        // Created before the unsubscribes, so that a search, if they made one, would have
        // something to find.
        var second = new GameObject("Events 2").AddComponent<EventManager>();

        EventManager.StopListening("Everything Loaded", () => { });
        EventManager.StopListening("Add Amount To Tokens", (int _) => { });

        // This has to come before the check of instance below, which moves on to the second
        // manager. Same compares references, so it holds although the first manager is destroyed.
        Assert.Same(first, EventManager.eventManager);
        Assert.Single(EngineObject.FindObjectsOfType<EventManager>());
        Assert.Same(second, EventManager.instance);
    }

    [Fact]
    public void After_a_scene_reload_events_published_before_any_new_subscription_are_dropped()
    {
        var scene = Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("sub").AddComponent<EnabledSubscriber>();
        });
        var seen = new List<string>();
        EventManager.StartListening("Everything Loaded", () => seen.Add("ownerless"));

        // Replaces the manager along with the subscriptions it held. The lambda above has no
        // component whose destruction could silence it, so its silence afterwards shows that the
        // old list was not carried over.
        Runtime.Current.Scenes.Reload(scene);
        EventManager.TriggerEvent("Everything Loaded");
        Assert.Empty(seen);

        // The reloaded scene's own subscriber got a fresh subscription on the new manager, once.
        var sub = Assert.Single(EngineObject.FindObjectsOfType<EnabledSubscriber>());
        Assert.Equal(["loaded"], sub.journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_manager_calls_are_logged_and_ignored()
    {
        var seen = new List<string>();
        EventManager.StartListening("Refill Tokens", () => seen.Add("early"));
        EventManager.TriggerEvent("Refill Tokens");
        // One error comes from the subscribe and one from the publish.
        Assert.Equal(2, Errors.Count(e => e.Contains("EventManager")));

        LoadBusScene();
        EventManager.TriggerEvent("Refill Tokens");
        // The early subscription was dropped and not queued, so a manager that appears later knows
        // nothing of it.
        Assert.Empty(seen);
    }

    [Fact]
    public void Publishing_allocates_nothing()
    {
        LoadBusScene();
        int sum = 0;
        var r = new GameObject("r").AddComponent<Recorder>();
        // Ten handlers on each of three signatures, so an allocation per handler would show as
        // clearly as one per publish.
        for (int i = 0; i < 10; i++)
        {
            EventManager.StartListening("Next Coin Slot Box Text Updated", (int v) => sum += v);
            EventManager.StartListening("Coin Rain Started", () => sum++);
            EventManager.StartListening("Make Tokens Rain", (int n, float t, ResourceSources s) => sum += n);
        }
        // A destroyed owner on the path: skipping it must not allocate either.
        EventManager.StartListening("Coin Rain Started", r.OnPlain);
        EngineObject.DestroyImmediate(r);

        void PublishAll()
        {
            EventManager.TriggerEvent("Next Coin Slot Box Text Updated", 1);
            EventManager.TriggerEvent("Coin Rain Started");
            EventManager.TriggerEvent("Make Tokens Rain", 1, 2f, ResourceSources.SlotReward);
            // No handler was ever subscribed under this name, so the path that finds nothing is
            // measured too.
            EventManager.TriggerEvent("Nobody Listens", 3);
        }

        // Warms up the paths, so that first-call costs such as JIT compilation fall before the
        // measuring. This call counts towards sum as well.
        PublishAll();
        // The least of three rounds: an allocation per publish shows in every round, a one-off (the JIT
        // tiering a method up while other tests load the machine) in one at most.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers the current thread alone, so tests running on other threads do
            // not add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) PublishAll();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // PublishAll ran 3001 times, once to warm up and 1000 times in each of three rounds. Each
        // run adds 30, as three events reach ten handlers that add 1 apiece, which makes 90030 and
        // proves that the measured publishes really delivered.
        Assert.Equal(3001 * 30, sum);
        Assert.Empty(r.journal);
        Assert.Empty(Errors);
    }
}
