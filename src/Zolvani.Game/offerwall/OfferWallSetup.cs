using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.OfferWall;

/// <summary>Adds the offer wall to the scene: its manager under the managers, the game-card template and the window.</summary>
public static class OfferWallSetup
{
    public static OfferWallManager AddTo(GameObject managers, Transform gameCardsWorld, UIManager ui, FeatureHooks hooks)
    {
        var wall = new GameObject("Offer Wall", managers.transform).AddComponent<OfferWallManager>();
        wall.gameCardTemplate = GameCard.BuildTemplate();
        wall.collectibleWorld = gameCardsWorld;
        wall.ui = new OfferWallUI(ui, wall.maxGameCards);
        wall.installPopup = wall.gameObject.AddComponent<InstallGamePopupUI>();
        wall.installPopup.Build(ui);
        hooks.Key(Key.PageUp, "open the offer wall", () => Ui.UiEvents.OfferWallWindowActive.Publish(true));
        return wall;
    }
}
