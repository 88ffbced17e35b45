using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Slots;
using Zolvani.Game.Tests.Services;
using Zolvani.Game.Ui;
using Zolvani.Platform;

namespace Zolvani.Game.Tests.Ui;

/// <summary>A browser that keeps the addresses it was asked to open and opens none.</summary>
public sealed class RecordingBrowser : IUrlOpener
{
    public readonly List<Uri> opened = new();

    public bool Open(Uri url)
    {
        opened.Add(url);
        return true;
    }
}

/// <summary>The rating prompt: the moments it asks at, once a run, and the answer it remembers across runs.</summary>
public sealed class RatingBoxTests : ReminderWorld
{
    private readonly RecordingBrowser browser = new();
    private List<Uri> opened => browser.opened;
    private readonly List<bool> prompts = new();
    private RatingBox box;

    public RatingBoxTests()
    {
        Runtime.Current.Services.Register<IUrlOpener>(browser);
        box = Add<RatingBox>();
        RatingEvents.RatingBoxActive.Listen(prompts.Add);
    }

    private static void Play(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f) Runtime.Current.Frame(1f);
    }

    private int asked => prompts.Count(p => p);

    /// <summary>A later run: the prompt made again, in the same settings store, <paramref name="days"/> on.</summary>
    private void NextRun(double days)
    {
        box.gameObject.SetActive(false);
        times.utcNow = times.utcNow.AddDays(days);
        var next = new GameObject("Next Run").AddComponent<RatingBox>();
        Runtime.Current.Frame(1f / 60f);
        box = next;
    }

    [Theory]
    [InlineData("fifteen minutes of play", 15 * 60 - 2, 15 * 60)]
    [InlineData("a three-sevens event", 0, 0)]
    [InlineData("a minute after a partner game's reward", 59, 61)]
    public void The_prompt_asks_at_its_moment_and_not_before(string moment, float notYet, float by)
    {
        if (moment.StartsWith("a three")) SlotsEvents.ThreeSevensEnded.Publish();
        if (moment.StartsWith("a minute")) KitEvents.UserWasRewardedAfterGame.Publish();
        Play(notYet);
        if (by > notYet)
        {
            Assert.Equal(0, asked);
            Play(by - notYet);
        }
        Assert.Equal(1, asked);
    }

    [Fact]
    public void Play_paused_holds_the_play_timers()
    {
        box.Pause();
        Play(20 * 60);
        Assert.Equal(0, asked);
        box.Resume();
        Play(15 * 60);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void Once_answered_in_a_run_it_asks_no_more_in_that_run_and_a_moment_while_it_shows_asks_nothing_more()
    {
        SlotsEvents.ThreeSevensEnded.Publish();
        SlotsEvents.ThreeSevensEnded.Publish();
        Play(2);
        Assert.Equal(1, asked);

        RatingEvents.RatingBoxLaterClicked.Publish();
        Play(1);
        Assert.True(box.shown);
        SlotsEvents.ThreeSevensEnded.Publish();
        KitEvents.UserWasRewardedAfterGame.Publish();
        Play(31 * 60);

        Assert.Equal([true, false], prompts);
    }

    [Theory]
    // "Later" is only this run's answer: the next run asks again at once.
    [InlineData("Later", 0, true)]
    [InlineData("Rate", 1, false)]
    [InlineData("Rate", 179, false)]
    [InlineData("Rate", 181, true)]
    [InlineData("No thanks", 59, false)]
    [InlineData("No thanks", 61, true)]
    // A clock set back since the answer does not reopen the question: the wait starts again.
    [InlineData("No thanks", -400, false)]
    public void An_answer_is_remembered_across_runs_for_its_wait(string button, double daysLater, bool askedAgain)
    {
        SlotsEvents.ThreeSevensEnded.Publish();
        Play(1);
        switch (button)
        {
            case "Rate": RatingEvents.RatingBoxRateClicked.Publish(); break;
            case "No thanks": RatingEvents.RatingBoxNoThanksClicked.Publish(); break;
            default: RatingEvents.RatingBoxLaterClicked.Publish(); break;
        }
        Play(1);
        // What the settings store keeps is what a restarted game reads.
        SettingsStore.Reload();

        NextRun(daysLater);
        SlotsEvents.ThreeSevensEnded.Publish();
        Play(1);

        Assert.Equal(askedAgain ? 2 : 1, asked);
    }

    [Fact]
    public void Rate_opens_the_store_page_of_the_settings()
    {
        SlotsEvents.ThreeSevensEnded.Publish();
        Play(1);
        RatingEvents.RatingBoxRateClicked.Publish();

        Assert.Equal([new Uri(GameConfig.DefaultStoreUrl)], opened);
        Assert.Equal(RatingAnswer.Rated, RatingBox.Remembered().answer);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    public void A_store_setting_that_is_not_a_web_address_opens_the_built_in_page_instead(string url)
    {
        GameConfig.Current = GameConfig.Parse(null, v => v == GameConfig.StoreUrlVariable ? url : null);
        SlotsEvents.ThreeSevensEnded.Publish();
        Play(1);
        RatingEvents.RatingBoxRateClicked.Publish();

        Assert.Equal([new Uri(GameConfig.DefaultStoreUrl)], opened);
    }
}
