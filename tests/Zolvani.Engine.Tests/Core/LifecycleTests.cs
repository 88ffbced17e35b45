/*
 * Pins down when the engine calls a component's lifecycle methods, and how objects are destroyed,
 * cloned, parented and carried across scene loads. Recorder writes a "name:event" line to a
 * journal for each callback, and most tests compare that journal with an expected order. The
 * journal belongs to a world, so a test reads the entries of the runtime it is running in. Nothing
 * advances by itself: Start and Update entries appear only after a test calls Frame, while Awake,
 * OnEnable and OnDisable can appear straight from the call that causes them.
 */
using System.Collections;
using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.Core;

/// <summary>
/// Entries are prefixed with the game object's name, not with id, so a test that expects "c:Awake"
/// depends on the name given to the GameObject constructor.
/// </summary>
public sealed class Recorder : Component
{
    // Per world, so test classes running side by side keep their own journals.
    private static readonly RuntimeLocal<List<string>> journal = new(static () => new());

    /// <summary>
    /// Reads the journal of the calling flow's current world, whereas Add writes to the journal of
    /// the component's own runtime. The two are the same list only while the component's world is
    /// the current one.
    /// </summary>
    public static List<string> Log => journal.Value;
    public string id = "";
    public bool throwInUpdate;
    /// <summary>
    /// Lets the cloning test check that a reference inside the copied tree is redirected to the
    /// copy.
    /// </summary>
    public Recorder? peer;
    public List<int> numbers = new();

    private void Add(string what) => journal[runtime].Add($"{gameObject.name}:{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update()
    {
        // Thrown before Add, so a failing component leaves no Update entry in the journal.
        if (throwInUpdate) throw new InvalidOperationException("boom");
        Add("Update");
    }
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Add("Quit");
}

public class LifecycleTests : WorldTest
{
    /// <summary>
    /// The base constructor runs first, so this empties the journal of the world the test will use.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void Scene_components_awake_after_the_whole_scene_is_built_then_start_before_first_update()
    {
        var rt = Runtime.Current;
        rt.Scenes.Register("s", scene =>
        {
            new GameObject("a").AddComponent<Recorder>().id = "a";
            Assert.Empty(Recorder.Log); // nothing runs while building
            new GameObject("b").AddComponent<Recorder>().id = "b";
        });
        // Load builds the scene and wakes its components before returning; no frame is needed for
        // the four entries below.
        rt.Scenes.Load("s");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        rt.Frame(0.016f);
        // All Start calls come before the first Update, rather than each object starting and
        // updating in turn.
        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update" }, Recorder.Log);
    }

    [Fact]
    public void Deactivating_disables_children_and_reactivating_does_not_awake_twice()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Recorder>().id = "c";
        Runtime.Current.Frame(0.016f);
        // Only the parent is switched off: the child keeps its own flag (ActiveSelf) but is no
        // longer active in the hierarchy, which is what triggers its OnDisable.
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:OnDisable", "c:OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Component_added_to_an_inactive_object_awakes_only_when_it_becomes_active()
    {
        var go = new GameObject("x");
        // Must precede AddComponent, because adding to an active object would wake the component
        // at once.
        go.SetActive(false);
        go.AddComponent<Recorder>().id = "x";
        Assert.Empty(Recorder.Log);
        go.SetActive(true);
        Assert.Equal(new[] { "x:Awake", "x:OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_and_destroyed_objects_compare_as_null()
    {
        var go = new GameObject("d");
        var r = go.AddComponent<Recorder>();
        r.id = "d";
        Runtime.Current.Frame(0.016f);
        // Only marks the object. It still compares as non-null until the next Frame has finished,
        // and OnDestroy is journalled by then.
        EngineObject.Destroy(go);
        Assert.True(go != null); // still there until the frame ends
        Assert.True(go.IsDestroyPending);
        Runtime.Current.Frame(0.016f);
        Assert.True(go == null);
        Assert.True(r == null);
        // Uses the component's conversion to bool, which has to agree with the overloaded
        // comparison with null.
        Assert.False(r);
        Assert.Contains("d:OnDestroy", Recorder.Log);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_rest_of_the_frame_runs()
    {
        var logged = new List<string>();
        EngineLog.Sink = (_, m) => logged.Add(m);
        try
        {
            // Created before the good component, so the good one's Update entry shows that the
            // loop went on past the exception.
            var bad = new GameObject("bad").AddComponent<Recorder>();
            bad.id = "bad";
            bad.throwInUpdate = true;
            new GameObject("good").AddComponent<Recorder>().id = "good";
            Runtime.Current.Frame(0.016f);
            Assert.Contains("good:Update", Recorder.Log);
            Assert.Contains(logged, m => m.Contains("Update of Recorder on 'bad'") && m.Contains("boom"));
        }
        finally { EngineLog.Sink = (_, _) => { }; }
    }

    [Fact]
    public void Instantiate_copies_the_tree_remaps_inner_references_and_copies_lists()
    {
        var template = GameObject.CreateTemplate("coin");
        template.tag = "coin";
        var a = template.AddComponent<Recorder>();
        var child = new GameObject("child", template.transform);
        var b = child.AddComponent<Recorder>();
        a.id = "a"; b.id = "b";
        // Points from the template's root to its child, so a plain field copy would leave the
        // clone referring to the template's child.
        a.peer = b;
        a.numbers.Add(1);
        Assert.Empty(Recorder.Log); // templates get no lifecycle

        var parent = new GameObject("world");
        var clone = EngineObject.Instantiate(template, parent.transform);
        var ca = clone.GetComponent<Recorder>()!;
        Assert.Equal("coin", clone.tag);
        // The clone's peer is the component on the clone's own child, not b.
        Assert.Same(clone.transform.GetChild(0).gameObject.GetComponent<Recorder>(), ca.peer);
        Assert.NotSame(a.numbers, ca.numbers);
        // Adding to the clone's list must leave the template's list with its single element.
        ca.numbers.Add(2);
        Assert.Single(a.numbers);
        Assert.Equal(parent.transform, clone.transform.parent);
        Assert.Contains("coin:Awake", Recorder.Log);
        Assert.Contains("child:Awake", Recorder.Log);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void World_and_local_transforms_compose_through_the_parent()
    {
        var p = new GameObject("p");
        p.transform.position = new Vector3(1, 2, 3);
        p.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c", p.transform);
        c.transform.localPosition = new Vector3(1, 0, 0);
        // The local offset (1, 0, 0) is scaled to (2, 0, 0), turned a quarter about Y to (0, 0,
        // -2), then moved by (1, 2, 3), which gives (1, 2, 1).
        AssertNear(new Vector3(1, 2, 1), c.transform.position);
        c.transform.position = new Vector3(5, 5, 5);
        AssertNear(new Vector3(5, 5, 5), c.transform.position);
        // Passing true keeps the world placement, so the scale inherited from the parent (2) has
        // to move into the child's own localScale.
        c.transform.SetParent(null, true);
        AssertNear(new Vector3(5, 5, 5), c.transform.position);
        AssertNear(new Vector3(2, 2, 2), c.transform.localScale);
    }

    [Fact]
    public void Scene_reload_builds_a_fresh_scene_and_unload_destroys_its_objects()
    {
        var rt = Runtime.Current;
        int builds = 0;
        // The counter gives each build its own id: the first load makes "t1" and the reload "t2",
        // which tells a rebuilt object from a surviving one.
        rt.Scenes.Register("game", _ => { builds++; new GameObject("thing").AddComponent<Recorder>().id = "t" + builds; });
        rt.Scenes.Register("loading", _ => new GameObject("loader"));
        var loading = rt.Scenes.Load("loading");
        // Additive keeps the loading scene in place, so two scenes are loaded and the reload can
        // be seen to touch only one.
        var game = rt.Scenes.Load("game", LoadSceneMode.Additive);
        Assert.Equal(2, rt.Scenes.Loaded.Count);
        var first = EngineObject.FindObjectOfType<Recorder>()!;
        var fresh = rt.Scenes.Reload(game);
        Assert.True(first == null);
        Assert.Equal("t2", EngineObject.FindObjectOfType<Recorder>()!.id);
        Assert.True(loading.IsLoaded);
        rt.Scenes.Unload(fresh);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        // One OnDestroy comes from the reload and one from the unload; both objects are named
        // "thing".
        Assert.Equal(2, Recorder.Log.Count(l => l == "thing:OnDestroy"));
    }

    [Fact]
    public void Persistent_objects_survive_a_single_scene_load()
    {
        var rt = Runtime.Current;
        rt.Scenes.Register("a", _ => new GameObject("keeper"));
        rt.Scenes.Register("b", _ => { });
        rt.Scenes.Load("a");
        var keeper = GameObject.Find("keeper")!;
        // Has to be called before the next load, since a load in the default mode replaces the
        // scene the keeper was built in.
        EngineObject.DontDestroyOnLoad(keeper);
        rt.Scenes.Load("b");
        Assert.True(keeper != null);
        Assert.True(keeper.activeInHierarchy);
    }

    [Fact]
    public void Application_pause_and_quit_reach_active_components()
    {
        new GameObject("q").AddComponent<Recorder>().id = "q";
        Runtime.Current.SetApplicationPaused(true);
        Runtime.Current.SetApplicationPaused(false);
        Runtime.Current.Quit();
        // No Start or Update entries appear because no frame was run. Quit is heard while the
        // component is still enabled, before it is disabled and destroyed.
        Assert.Equal(new[] { "q:Awake", "q:OnEnable", "q:Pause(True)", "q:Pause(False)", "q:Quit", "q:OnDisable", "q:OnDestroy" }, Recorder.Log);
    }

    /// <summary>
    /// Compares by distance, because rotation and scaling in floats do not land exactly on the
    /// expected values.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
