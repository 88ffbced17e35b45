/*
 * Plays the simulator's runs for real and checks that a seed fixes the outcome. Each run gets a
 * thread of its own, started with the execution context suppressed, and the test joins it before
 * reading the result. One test compares two simultaneous plays of one plan, one compares a
 * simulator run with the headless runner through their end states, and one feeds in a bad booster
 * file and reads the errors back.
 */
using System.Text;
using Zolvani.Engine;
using Zolvani.Game.Setup;

namespace Zolvani.Simulator.Tests;

/// <summary>Short seeded runs played twice, side by side on two threads as the simulator plays them.</summary>
public sealed class RepeatTests
{
    // Sessions of 20 s of play and 30 minutes away: the run goes to the background and back, with the time away credited.
    private static readonly SimProfile Visitor = SimProfile.Parse("""
        { "name": "visitor", "bot": { "tapMinSeconds": 0.1, "tapMaxSeconds": 0.2, "resumeAtSupply": 1, "videos": "Never", "payWithMoney": true },
          "sessions": { "minutes": [0.2, 0.4], "awayHours": [0.5, 0.5] } }
        """, "visitor.json");

    /// <summary>
    /// Both threads play the same plan object and each writes only its own local; the joins come
    /// before the reads, so both results are set by then.
    /// </summary>
    private static (RunResult a, RunResult b) Twice(RunPlan plan)
    {
        RunResult? a = null, b = null;
        var threads = new[] { new Thread(() => a = SimRun.Play(plan)), new Thread(() => b = SimRun.Play(plan)) };
        // A new thread takes over the caller's execution context unless its flow is suppressed
        // while it starts. Without this, both runs could inherit the test's ambient state.
        using (ExecutionContext.SuppressFlow()) foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return (a!, b!);
    }

    private static string Csv(RunResult r)
    {
        var w = new StringWriter();
        r.minutes.WriteCsv(w, r.plan.config.name, r.plan.profile.name, r.plan.seed);
        return w.ToString();
    }

    [Fact]
    public void A_seeded_run_with_sessions_and_time_away_repeats_to_the_last_row_and_the_table_digest()
    {
        // 1.1 hours are 3,960 s on the clock. Sessions last 12 to 24 s with 1,800 s between them,
        // so the third starts at 3,648 s at the latest.
        var (a, b) = Twice(new RunPlan(Visitor, SimConfig.Shipped, 5, 1.1));
        Assert.Equal(0, a.errors);
        Assert.True(a.sessions.Count >= 3, $"{a.sessions.Count} sessions");
        // Each return comes half an hour after the session before it ended.
        for (int i = 1; i < a.sessions.Count; i++) Assert.Equal(a.sessions[i - 1].endClock + 1800, a.sessions[i].startClock, 6);
        Assert.Equal(Csv(a), Csv(b));
        Assert.Equal(a.endState, b.endState);
        Assert.Equal(a.sessions, b.sessions);
        Assert.Equal(a.supplyEmptyAt, b.supplyEmptyAt);
        // Half an hour away refills the supply the bot emptied: each session starts with tokens to spend.
        Assert.All(a.minutes.rows.Where(r => r.minute > 1).GroupBy(r => r.session).Select(g => g.First()), r => Assert.True(r.tokens > 0));
    }

    [Fact]
    public void The_default_knobs_play_the_game_the_headless_runner_plays()
    {
        var plain = SimProfile.Parse("""{ "name": "plain" }""", "plain.json");
        // The plan counts in hours and the headless runner in seconds: 40.0 / 3600 here matches
        // the 40f below, and both use seed 4.
        var sim = SimRun.Play(new RunPlan(plain, SimConfig.Shipped, 4, 40.0 / 3600));
        TableState? headless = null;
        var thread = new Thread(() => GameApp.RunHeadless(new GameOptions { temporaryData = true, seed = 4, offline = true, multithreadedPhysics = false },
            40f, autoplay: true, TextWriter.Null, atEnd: s => headless = s));
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        Assert.Equal(headless!.ToString(), sim.endState);
        Assert.Equal(40.0, sim.playedSeconds, 4);
    }

    [Fact]
    public void A_booster_file_the_game_cannot_use_shows_in_the_runs_errors()
    {
        var file = Path.Combine(Path.GetTempPath(), $"bad-boosters-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """{ "boosters": [], "piggyBank": { "prizes": [100, 200], "chancesPerLevel": [[1]] } }""");
        try
        {
            RunResult? run = null;
            // Two simulated seconds are enough, since the test only looks at the errors the run
            // collected.
            var thread = new Thread(() => run = SimRun.Play(new RunPlan(Visitor, new SimConfig("broken", boostersPath: file), 1, 2.0 / 3600)));
            using (ExecutionContext.SuppressFlow()) thread.Start();
            thread.Join();
            Assert.True(run!.errors > 0);
            Assert.Contains(run.firstErrors, e => e.Contains("breaks its rules"));
        }
        finally { File.Delete(file); }
    }
}
