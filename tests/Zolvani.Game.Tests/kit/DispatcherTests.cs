/*
 * Covers the queue that carries actions to the main thread, and the runner that takes work off it.
 * RunOnMainThread only queues; the next Runtime frame drains the queue, so the tests queue, check
 * that nothing has happened yet, and then step a frame. RunAsync needs no frame and is awaited
 * instead. The queue belongs to one runtime: it outlives scene loads but not a reset.
 */
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Tests.Services;
using Quillo.Rembry;
using Zolvani.Game.Core;

namespace Zolvani.Game.Tests.Kit;

public sealed class DispatcherTests : CoreTestBase
{
    [Fact]
    public void Actions_from_many_threads_run_on_the_main_thread_at_the_drain_each_thread_in_its_order()
    {
        Dispatcher.Initialize();
        Runtime.Current.Frame(1 / 60f);
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int worker, int index, int thread)>();

        const int workers = 4, each = 250;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                // A for loop has one variable for all its passes, so without this copy the queued
                // lambdas would read whatever value i had reached by the drain, not their own.
                int index = i;
                // The list has no lock. That holds because the actions add to it on the main
                // thread, one after another, during the drain.
                Dispatcher.RunOnMainThread(() => ran.Add((w, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // All workers have ended, so 4 × 250 = 1000 actions are waiting and none has run.
        Assert.Empty(ran);
        Assert.Equal(workers * each, Dispatcher.queuedCount);

        Runtime.Current.Frame(1 / 60f);

        Assert.Equal(workers * each, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.thread));
        // Order is kept per worker only; workers may interleave. Filtering by worker must give 0
        // to 249 in sequence.
        for (int w = 0; w < workers; w++)
            Assert.Equal(Enumerable.Range(0, each), ran.Where(r => r.worker == w).Select(r => r.index));
        Assert.Equal(0, Dispatcher.queuedCount);
    }

    [Fact]
    public void An_action_queued_while_draining_waits_for_the_next_frame_and_a_failing_one_does_not_stop_the_rest()
    {
        Dispatcher.Initialize();
        var ran = new List<string>();
        Dispatcher.RunOnMainThread(() =>
        {
            ran.Add("first");
            // Queued in the middle of a drain, this runs in the second frame. Were it run in the
            // same drain, an action that requeues itself would never let the frame end.
            Dispatcher.RunOnMainThread(() => ran.Add("queued by first"));
        });
        Dispatcher.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        Dispatcher.RunOnMainThread(() => ran.Add("third"));

        Runtime.Current.Frame(1 / 60f);
        Assert.Equal(["first", "third"], ran);
        // The exception ends as a logged error instead of leaving Frame, which is why "third"
        // still runs.
        Assert.Contains(Errors, e => e.Contains("boom"));

        Runtime.Current.Frame(1 / 60f);
        Assert.Equal(["first", "third", "queued by first"], ran);
    }

    [Fact]
    public void One_dispatcher_survives_scene_loads()
    {
        Dispatcher.Initialize();
        // Initialising twice must still leave a single dispatcher, as counted after the scene
        // load.
        Dispatcher.Initialize();
        Runtime.Current.Scenes.Register("Other", _ => new GameObject("Something"));
        Runtime.Current.Scenes.Load("Other");

        Assert.Single(EngineObject.FindObjectsOfType<Dispatcher>());
        bool ran = false;
        Dispatcher.RunOnMainThread(() => ran = true);
        Runtime.Current.Frame(1 / 60f);
        Assert.True(ran);
    }

    [Fact]
    public async Task RunAsync_works_off_the_main_thread_and_passes_its_state()
    {
        int main = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the last check fails if the action never records its
        // own.
        int seenThread = main;
        object? seenState = null;
        using var ran = new ManualResetEventSlim();
        var work = Dispatcher.RunAsync(s => { seenState = s; seenThread = Environment.CurrentManagedThreadId; ran.Set(); }, "state");
        // This thread waits here, so the action cannot be run on it (the runner's threads are pool threads).
        Assert.True(ran.Wait(Pump.Patience));
        await work.WaitAsync(Pump.Patience);

        Assert.Equal("state", seenState);
        Assert.NotEqual(main, seenThread);
    }

    [Fact]
    public void A_reset_drops_what_an_earlier_runtime_left_queued()
    {
        Dispatcher.Initialize();
        bool ran = false;
        Dispatcher.RunOnMainThread(() => ran = true);

        // The frame below does drain a queue, but one that no longer holds the action from before
        // the reset.
        Runtime.Reset();
        Dispatcher.Initialize();
        Runtime.Current.Frame(1 / 60f);

        Assert.False(ran);
    }
}
