using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>
/// The rating prompt's window: five stars, a line asking for a rating, "Rate" and, side by side, "Later" and
/// "No thanks". It goes through the popup queue like every popup; the close button and the back key answer "Later".
/// </summary>
public static class RatingBoxUI
{
    public static GameWindow AddTo(UIManager ui)
    {
        var w = new GameWindow(ui.popupsCanvas!, "Rating Box", "MainCanvas_RatingBox_Title");
        var first = w.AddImage("star", 76);
        // The four other stars beside the first, on its line.
        for (int i = -2; i <= 2; i++)
        {
            if (i == 0) continue;
            var star = w.card.Add(new Image("Rating Box Star " + i, "star") { preserveAspect = true, raycastTarget = false });
            star.Place(UiAnchor.Top, first.offset + new Vector2(i * 90f, 0), new Vector2(76, 76));
        }
        w.AddText("MainCanvas_RatingBox_Text", lines: 3);
        w.AddButton("MainCanvas_RatingBox_RateButton", () => RatingEvents.RatingBoxRateClicked.Publish(), icon: "star");
        w.AddButtonRow(
            ("MainCanvas_RatingBox_LaterButton", () => RatingEvents.RatingBoxLaterClicked.Publish()),
            ("MainCanvas_RatingBox_NoThanksButton", () => RatingEvents.RatingBoxNoThanksClicked.Publish()));
        w.closed += () => RatingEvents.RatingBoxLaterClicked.Publish();
        RatingEvents.RatingBoxActive.Listen(UIManager.Popup(w));
        return w;
    }
}
