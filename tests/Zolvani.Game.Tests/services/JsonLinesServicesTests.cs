/*
 * Checks the services that write analytics and attribution events as JSON lines, one object per
 * line, each service to its own file in a shared folder. Events are held in memory until Flush,
 * Dispose, a full batch or the app going to the background writes them out. The tests call a
 * service, cause one of these writes and read the file back with ReadLines. One test blocks the
 * folder to show that a failed write loses nothing.
 */
using System.Text.Json;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Tests.Core;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;

namespace Zolvani.Game.Tests.Services;

public sealed class JsonLinesServicesTests : CoreTestBase
{
    /// <summary>
    /// A fresh name for each test, as xUnit creates a new instance per test. The folder is not
    /// created here, so the services have to create it when they write.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zolvani-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The 89 milliseconds show the padding in the written time, which must end in ".089Z".
    /// </summary>
    private static readonly DateTimeOffset at = new(2025, 3, 4, 5, 6, 7, 89, TimeSpan.Zero);

    /// <summary>
    /// One test puts a file at the folder's path, so both forms are cleaned up. An IOException is
    /// swallowed so that leftovers in the temp folder do not fail a test or skip base.Dispose.
    /// </summary>
    public override void Dispose()
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            else if (File.Exists(folder)) File.Delete(folder);
        }
        catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Parsing each line alone fails if an object spans lines or two share one. Clone detaches the
    /// element from its JsonDocument, so it can be used after the document is gone.
    /// </summary>
    private static List<JsonElement> ReadLines(string path)
        => [.. File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    [Fact]
    public void Analytics_events_are_held_until_a_flush_then_appended_one_object_per_line()
    {
        var service = new JsonLinesAnalyticsService(folder, () => at);
        service.Initialize();
        service.ProgressionEvent(ProgressionStatus.Complete, "Tutorial", "", "Step 1");
        service.ResourceEvent(ResourceFlow.Sink, "Money", 2.5f, "Spent", "Booster");
        service.DesignEvent("Money In Wallet", 0.05f);
        service.DesignEvent("RewardedAd:TotalWatched");
        // Five events are pending here, counting the one from Initialize, and not even an empty
        // file may exist yet.
        Assert.False(File.Exists(service.path));

        service.Flush();
        service.ProgressionEvent(ProgressionStatus.Start, "Loading Screen");
        // The second flush must append: 5 lines from the first plus 1 gives the 6 expected below.
        service.Flush();

        Assert.Equal(Path.Combine(folder, "analytics.jsonl"), service.path);
        var lines = ReadLines(service.path);
        Assert.Equal(6, lines.Count);
        Assert.Equal("2025-03-04T05:06:07.089Z", lines[0].GetProperty("time").GetString());
        Assert.Equal("initialize", lines[0].GetProperty("event").GetString());
        Assert.Equal("progression", lines[1].GetProperty("event").GetString());
        Assert.Equal("Complete", lines[1].GetProperty("status").GetString());
        // An empty string that was passed is written as "", whereas an argument left out produces
        // no property at all, as the last line of the file shows.
        Assert.Equal("", lines[1].GetProperty("progression02").GetString());
        Assert.Equal("Step 1", lines[1].GetProperty("progression03").GetString());
        Assert.Equal(("Sink", "Money", 2.5, "Spent", "Booster"),
            (lines[2].GetProperty("flow").GetString(), lines[2].GetProperty("currency").GetString(), lines[2].GetProperty("amount").GetDouble(),
             lines[2].GetProperty("itemType").GetString(), lines[2].GetProperty("itemId").GetString()));
        // The raw text is compared because 0.05f widened to double would be written as
        // 0.05000000074505806.
        Assert.Equal("0.05", lines[3].GetProperty("value").GetRawText());
        Assert.False(lines[4].TryGetProperty("value", out _));
        Assert.False(lines[5].TryGetProperty("progression02", out _));
    }

    [Fact]
    public void Attribution_events_go_to_their_own_file()
    {
        var service = new JsonLinesAttributionService(folder, () => at);
        service.CustomEvent("Zolvani_Funnel_SplashScreen_Shown");
        service.UserButtonClick("button_mergeCar_tier2");
        service.AdEvent(AttributionAdEventKind.RewardedStart, "Plexa", "", "rewarded");
        service.ResourceSink("tokens", "Merge_Vehicles", "0", 500000);
        service.Flush();

        var lines = ReadLines(Path.Combine(folder, "attribution.jsonl"));
        // Four different calls land in one file in call order, with "event" telling the kinds
        // apart.
        Assert.Equal(["custom", "user", "ad", "resource"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("Zolvani_Funnel_SplashScreen_Shown", lines[0].GetProperty("eventName").GetString());
        Assert.Equal(("ButtonClick", "button_mergeCar_tier2", ""), (lines[1].GetProperty("kind").GetString(), lines[1].GetProperty("elementName").GetString(), lines[1].GetProperty("elementId").GetString()));
        Assert.Equal(("RewardedStart", "Plexa", "rewarded"), (lines[2].GetProperty("kind").GetString(), lines[2].GetProperty("adSdkName").GetString(), lines[2].GetProperty("adPlacement").GetString()));
        Assert.Equal(500000, lines[3].GetProperty("count").GetInt64());
    }

    [Fact]
    public void A_failed_write_is_logged_without_throwing_and_its_lines_are_written_by_a_later_flush()
    {
        File.WriteAllText(folder, "not a folder"); // the data folder path is taken by a file
        var service = new JsonLinesAnalyticsService(folder);
        service.DesignEvent("Tokens In Wallet", 3);

        // The folder cannot be created while a file has its name, so this write fails; it must log
        // a warning that names the file and return normally.
        service.Flush();
        Assert.Contains(logs, l => l.level == LogLevel.Warning && l.message.Contains("analytics.jsonl"));

        File.Delete(folder);
        service.DesignEvent("Money In Wallet", 1);
        service.Flush();
        // The line from the failed flush is written once, ahead of the newer one, so a failure
        // neither loses, repeats nor reorders events.
        Assert.Equal(["Tokens In Wallet", "Money In Wallet"], ReadLines(service.path).Select(l => l.GetProperty("eventName").GetString()));
    }

    [Fact]
    public void A_long_session_writes_in_batches_without_waiting_for_the_background()
    {
        var service = new JsonLinesAnalyticsService(folder);
        // Three events more than a batch: reaching AutoFlushLines writes that many lines without a
        // Flush call, and the other three stay in memory until Dispose.
        for (int i = 0; i < JsonLinesFile.AutoFlushLines + 3; i++) service.DesignEvent("e" + i);
        Assert.Equal(JsonLinesFile.AutoFlushLines, File.ReadAllLines(service.path).Length);
        service.Dispose();
        Assert.Equal(JsonLinesFile.AutoFlushLines + 3, File.ReadAllLines(service.path).Length);
    }

    [Fact]
    public void Amounts_that_are_not_numbers_are_written_as_text()
    {
        var service = new JsonLinesAnalyticsService(folder);
        service.ResourceEvent(ResourceFlow.Source, "Money", float.NaN, "Collected", "Test");
        service.Flush();
        // JSON has no number form for NaN, so it is written as the string "NaN" and the line stays
        // parseable.
        Assert.Equal("NaN", ReadLines(service.path)[0].GetProperty("amount").GetString());
    }

    [Fact]
    public void Going_to_the_background_writes_the_flushed_analytics_to_the_installed_files()
    {
        var analytics = new JsonLinesAnalyticsService(folder);
        var attribution = new JsonLinesAttributionService(folder);
        // Installed before the scene loads, so that what its components send goes to these two
        // files.
        AnalyticsServices.Install(analytics, attribution);
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("Game Manager").AddComponent<GameManager>();
            new GameObject("Economy").AddComponent<EconomyManager>();
            new GameObject("Attribution").AddComponent<StandardVeyraEvents>();
        });
        EconomyEvents.AddAmountToGameCards.Publish(1);
        BoostersEvents.PayForPiggyBankVeyra.Publish();
        Assert.False(File.Exists(analytics.path));

        // Stands for the app going to the background. The test never calls Flush, so the files can
        // only come from the handling of this pause.
        Runtime.Current.SetApplicationPaused(true);

        Assert.Equal(["resource", "design", "design"], ReadLines(analytics.path).Select(l => l.GetProperty("event").GetString()));
        // Single also fails on a second line, so the piggy bank payment must be the only
        // attribution event of the session.
        Assert.Equal("Pay_For_Piggy_Bank", ReadLines(attribution.path).Single().GetProperty("itemName").GetString());
    }
}
