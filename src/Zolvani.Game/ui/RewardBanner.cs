using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Game.Ui;

/// <summary>
/// A token reward's counter over the table (a daily mission's, a partner game's): a banner under any window, not a
/// window itself, so play goes on under it. Hidden until its popup event shows it.
/// </summary>
public static class RewardBanner
{
    public const float Top = 560f;

    /// <summary>Adds "<paramref name="name"/> Reward Popup" to <paramref name="canvas"/>, with its title and its count (showing 0).</summary>
    public static (Panel banner, Label count) Add(Widget canvas, string name, string titleKey)
    {
        var banner = canvas.Add(new Panel(name + " Reward Popup") { color = new Color(0.12f, 0.06f, 0.20f, 0.92f), cornerRadius = 28, borderWidth = 3, borderColor = GameWindow.Gold, raycastTarget = false })
            .Place(UiAnchor.Top, new Vector2(0, Top), new Vector2(420, 120));
        var title = banner.Add(new Label(name + " Reward Title") { fontSize = 28, color = GameWindow.Gold, alignment = TextAlignH.Center, autoShrink = true, minFontSize = 16 })
            .Place(UiAnchor.Top, new Vector2(0, 12), new Vector2(400, 36));
        Localization.Current.Bind(title, titleKey);
        banner.Add(new Image(name + " Reward Icon", "coin") { preserveAspect = true, raycastTarget = false }).Place(UiAnchor.BottomLeft, new Vector2(110, -12), new Vector2(56, 56));
        var count = banner.Add(new Label(name + " Reward Count", "0") { fontSize = 44, color = Color.White, alignment = TextAlignH.Left, verticalAlignment = TextAlignV.Middle })
            .Place(UiAnchor.BottomLeft, new Vector2(180, -10), new Vector2(200, 60));
        banner.visible = false;
        return (banner, count);
    }
}
