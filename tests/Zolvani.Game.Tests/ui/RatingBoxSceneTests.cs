using Zolvani.Engine;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui;
using Zolvani.Platform;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The rating prompt in the real scene: its values from the scene's file, its window through the popup queue, its buttons.</summary>
public sealed class RatingBoxSceneTests : GameSceneTest
{
    private readonly RecordingBrowser browser = new();

    private (RatingBox box, Widget window) Start()
    {
        StartGame(5, r => Runtime.Current.Services.Register<IUrlOpener>(browser));
        var box = scene.managers.GetComponent<RatingBox>()!;
        var window = scene.ui.popupsCanvas!.FindDescendant("Rating Box")!;
        return (box, window);
    }

    private Button ButtonOf(Widget window, string key) => (Button)window.FindDescendant("Rating Box " + key)!;

    [Fact]
    public void The_scene_gives_the_prompt_its_moments_and_waits()
    {
        var (box, _) = Start();
        Assert.Equal([15f, 30f], box.askAfterMinutes);
        Assert.Equal((180.0, 60.0), (box.daysAfterRated, box.daysAfterDeclined));
    }

    [Theory]
    [InlineData("MainCanvas_RatingBox_RateButton", RatingAnswer.Rated, 1)]
    [InlineData("MainCanvas_RatingBox_NoThanksButton", RatingAnswer.Declined, 0)]
    [InlineData("MainCanvas_RatingBox_LaterButton", RatingAnswer.None, 0)]
    public void After_a_three_sevens_event_the_window_shows_and_its_buttons_answer_it(string button, RatingAnswer remembered, int pagesOpened)
    {
        var (box, window) = Start();
        Assert.False(window.visibleInHierarchy);

        SlotsEvents.ThreeSevensEnded.Publish();
        Runtime.Current.Frames(3, Frame);
        Assert.True(window.visibleInHierarchy);

        Assert.True(ButtonOf(window, button).Click());
        Runtime.Current.Frames(3, Frame);

        Assert.False(window.visibleInHierarchy);
        Assert.True(box.shown);
        Assert.Equal(remembered, RatingBox.Remembered().answer);
        Assert.Equal(pagesOpened, browser.opened.Count);
    }

    [Fact]
    public void The_close_button_is_a_later()
    {
        var (box, window) = Start();
        SlotsEvents.ThreeSevensEnded.Publish();
        Runtime.Current.Frames(3, Frame);

        Assert.True(((Button)window.FindDescendant("Rating Box Close")!).Click());
        Runtime.Current.Frames(3, Frame);

        Assert.False(window.visibleInHierarchy);
        Assert.True(box.shown);
        Assert.Equal(RatingAnswer.None, RatingBox.Remembered().answer);
    }
}
