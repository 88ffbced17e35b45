/*
 * Checks that each flow of execution sees its own runtime, and that a world's state begins afresh,
 * stays separate and ends cleanly. WorldTest supplies a current world; tests then add others with
 * new Runtime, select one with Runtime.Use, or replace the current one with Runtime.Reset. Static
 * members such as Time, Screen and DataFolder read from whichever world is current, so several
 * tests change them in one world and look for leaks in another. The later classes cover the
 * service registry and the data folder, both reached through a runtime instance.
 */
namespace Zolvani.Engine.Tests.Core;

/// <summary>The calling flow's runtime: where it is seen, what a fresh one starts from, what it keeps per world.</summary>
public sealed class RuntimeFlowTests : WorldTest
{
    /// <summary>
    /// Kept so that tests can tell by identity whether a flow still sees the world it started in.
    /// </summary>
    private readonly Runtime madeByConstructor;

    // After the base constructor has given the flow its world (field initialisers would run before it).
    public RuntimeFlowTests() => madeByConstructor = Runtime.Current;

    [Fact]
    public void The_test_method_runs_in_the_world_its_constructor_set_up()
    {
        Assert.Same(madeByConstructor, Runtime.Current);
    }

    [Fact]
    public async Task Awaits_tasks_and_threads_the_test_starts_see_its_world()
    {
        await Task.Yield();
        Assert.Same(madeByConstructor, Runtime.Current);
        Assert.Same(madeByConstructor, await Task.Run(() => Runtime.Current));
        Assert.Same(madeByConstructor, await Task.Run(async () =>
        {
            await Task.Delay(5); // and on, on whichever pool thread
            return Runtime.Current;
        }));

        // Repeats the check on a plain thread, which does not go through the task machinery.
        Runtime? onThread = null;
        var thread = new Thread(() => onThread = Runtime.Current);
        thread.Start();
        thread.Join();
        Assert.Same(madeByConstructor, onThread);
    }

    [Fact]
    public async Task A_world_set_up_inside_a_started_task_stays_there()
    {
        // Reset changes the current world inside the task only; the caller's flow still has its
        // own afterwards.
        var inTask = await Task.Run(() =>
        {
            var fresh = Runtime.Reset();
            Assert.Same(fresh, Runtime.Current);
            return fresh;
        });
        Assert.NotSame(madeByConstructor, inTask);
        Assert.Same(madeByConstructor, Runtime.Current);
        // This world is current nowhere in the test's own flow, so it is ended explicitly.
        inTask.Dispose();
    }

    [Fact]
    public async Task Flows_side_by_side_each_play_in_their_own_world()
    {
        const int flows = 8;
        var seen = await Task.WhenAll(Enumerable.Range(0, flows).Select(i => Task.Run(() =>
        {
            // Disposed when the lambda returns. The tuple is built before that, so its values are
            // read while the world is still running.
            using var world = new Runtime();
            Runtime.Use(world);
            // The flow's index doubles as its time scale, width offset and random seed, so state
            // leaking between flows would show up as a wrong number.
            Time.timeScale = i;
            Screen.width = 100 + i;
            Rng.InitState(i);
            for (int f = 0; f < 20; f++) world.Frame(0.1f);
            return (world, Time.time, Screen.width, Rng.Source.NextDouble(), Runtime.Current);
        })));

        for (int i = 0; i < flows; i++)
        {
            var (world, time, width, draw, current) = seen[i];
            Assert.Same(world, current);
            // 20 frames of 0.1 s scaled by i give 2i seconds: flow 3 reads 6, and flow 0 stands
            // still at 0.
            Assert.Equal(2f * i, time, 3);
            Assert.Equal(100 + i, width);
            // Holds only while seeding matches Random's own and the 20 frames draw nothing from
            // the generator.
            Assert.Equal(new Random(i).NextDouble(), draw);
        }
        Assert.Equal(flows, seen.Select(s => s.world).Distinct().Count());
        Assert.Same(madeByConstructor, Runtime.Current);
    }
}

public sealed class RuntimeResetTests : WorldTest
{
    [Fact]
    public void A_reset_gives_a_fresh_world_that_keeps_the_log_and_the_data_folder()
    {
        var first = Runtime.Current;
        var lines = new List<string>();
        EngineLog.Sink = (_, m) => lines.Add(m);
        string folder = DataFolder.Path;
        // Time scale, width and clock are moved off their starting values so that the reset has
        // something to undo.
        Time.timeScale = 0.5f;
        Screen.width = 99;
        first.Frame(1f);

        var second = Runtime.Reset();

        Assert.NotSame(first, second);
        Assert.Same(second, Runtime.Current);
        Assert.True(first.IsQuitting);
        // In order: no time elapsed, normal speed, no frames counted.
        Assert.Equal((0f, 1f, 0), (Time.time, Time.timeScale, Time.frameCount));
        Assert.Equal(720, Screen.width);
        Assert.Equal(folder, DataFolder.Path);
        Assert.True(Directory.Exists(folder)); // handed on, not deleted
        // The sink was set in the first world, so this line arrives only if the reset handed it
        // on.
        EngineLog.Info("after");
        Assert.Equal(["after"], lines);
    }

    [Fact]
    public void Class_level_state_is_kept_per_world_and_starts_afresh()
    {
        // The factory runs separately for each world, so each one starts with its own list holding
        // 7.
        var counter = new RuntimeLocal<List<int>>(() => [7]);
        var first = Runtime.Current;
        counter.Value.Add(1);
        using var other = new Runtime();

        Assert.Equal([7, 1], counter[first]);
        // Must come before counter[other] is read, because that read creates the value.
        Assert.False(counter.IsMadeIn(other));
        Assert.Equal([7], counter[other]);
        // In gives a reference to the world's slot, so the whole list is replaced there, not just
        // changed.
        counter.In(other) = [];
        Assert.Empty(counter[other]);
        Assert.Equal([7, 1], counter.Value);

        Runtime.Reset();
        Assert.Equal([7], counter.Value);
    }

    [Fact]
    public void Shutdown_hooks_run_once_when_the_world_ends_and_a_failing_one_is_logged()
    {
        // Held in a variable because Runtime.Current refers to the new world after the reset.
        var world = Runtime.Current;
        var errors = new List<string>();
        EngineLog.Sink = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        int ran = 0;
        world.AtShutdown(() => throw new InvalidOperationException("hook"));
        world.AtShutdown(() => ran++);

        Runtime.Reset();
        // The reset has already ended this world; disposing it again must not run the hooks a
        // second time.
        world.Dispose();

        Assert.Equal(1, ran);
        Assert.Single(errors);
    }
}

public sealed class ServiceRegistryTests : WorldTest
{
    private interface IGreeter { string Hello(); }

    private sealed class Greeter(string text) : IGreeter { public string Hello() => text; }

    private sealed class GreeterComponent : Component, IGreeter { public string Hello() => "component"; }

    [Fact]
    public void A_service_is_found_by_its_type_in_its_world_only()
    {
        var services = Runtime.Current.Services;
        Assert.Null(services.Get<IGreeter>());
        services.Register<IGreeter>(new Greeter("a"));
        // A second registration under the same type replaces the first.
        services.Register<IGreeter>(new Greeter("b"));
        Assert.Equal("b", services.Get<IGreeter>()!.Hello());

        using var other = new Runtime();
        Assert.Null(other.Services.Get<IGreeter>());
        // The factory is called because nothing is registered in this world; its result is stored,
        // as the next line shows.
        Assert.Equal("made", other.Services.GetOrAdd<IGreeter>(() => new Greeter("made")).Hello());
        Assert.Equal("made", other.Services.Get<IGreeter>()!.Hello());

        // Registering null removes the entry.
        services.Register<IGreeter>(null);
        Assert.Null(services.Get<IGreeter>());
    }

    [Fact]
    public void A_destroyed_scene_object_is_no_service_and_a_field_set_by_the_scene_wins()
    {
        var services = Runtime.Current.Services;
        var component = new GameObject("greeter").AddComponent<GreeterComponent>();
        services.Register<IGreeter>(component);

        IGreeter? chosen = new Greeter("chosen");
        // A field that already holds a service takes precedence over the registered component.
        Assert.Equal("chosen", services.Get(ref chosen)!.Hello());
        chosen = null;
        // With the field empty, the lookup falls back to the registry.
        Assert.Same(component, services.Get(ref chosen));

        EngineObject.DestroyImmediate(component.gameObject);
        // Assert.Null checks the reference itself, not the engine's overloaded comparison, so Get
        // has to return a real null for a destroyed component.
        Assert.Null(services.Get<IGreeter>());
        Assert.Null(services.Get(ref chosen));
        Assert.Null(chosen);
    }
}

public sealed class TemporaryDataFolderTests : WorldTest
{
    [Fact]
    public void A_test_world_plays_in_a_temporary_folder_of_its_own_that_ends_with_it()
    {
        string mine = DataFolder.Path;
        Assert.True(Runtime.Current.DataFolder.IsTemporary);
        Assert.StartsWith(Path.GetTempPath(), mine);

        var other = new Runtime();
        // Read before Dispose, so that the path can still be checked once the folder is gone.
        string theirs = other.DataFolder.Path;
        Assert.NotEqual(mine, theirs);
        other.SettingsStore.SetInt("k", 1);
        other.Dispose();
        Assert.False(Directory.Exists(theirs));
        Assert.True(Directory.Exists(mine));
    }

    [Fact]
    public void A_chosen_folder_is_kept_when_the_world_ends_and_a_temporary_one_can_be_asked_for()
    {
        string chosen = Directory.CreateTempSubdirectory("zolvani-chosen").FullName;
        try
        {
            var world = new Runtime();
            world.DataFolder.Override(chosen);
            world.SettingsStore.SetInt("kept", 3);
            world.Dispose();
            // By the time Dispose returns, the setting is on disk, and the chosen folder is left
            // in place.
            Assert.True(File.Exists(Path.Combine(chosen, SettingsStore.FileName)));

            world = new Runtime();
            // Turns the default off, so the temporary folder can come only from the explicit
            // request on the next line.
            world.DataFolder.temporaryByDefault = false;
            world.DataFolder.UseTemporary();
            string temporary = world.DataFolder.Path;
            Assert.NotEqual(chosen, temporary);
            world.Dispose();
            // Ending the world does not remove a chosen folder, so the test deletes it itself.
            Assert.False(Directory.Exists(temporary));
        }
        finally { Directory.Delete(chosen, true); }
    }
}
