using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Payout;

/// <summary>Adds the payout window to the scene: its manager under the managers, the window, its popup and HUD button.</summary>
public static class PayoutSetup
{
    public static PayoutUI AddTo(GameObject managers, UIManager ui, FeatureHooks hooks)
    {
        // The payout window holds play while it is open.
        if (managers.GetComponent<PauseManager>() is { } pause)
        {
            PayoutEvents.PayoutsOpened.Listen(pause.PauseGame);
            PayoutEvents.PayoutsClosed.Listen(pause.ResumeGame);
        }
        var payouts = new GameObject("Payouts", managers.transform).AddComponent<PayoutWindowManager>();
        var shown = new PayoutUI(ui, payouts);
        hooks.Key(Key.PageDown, "open the payout window", () => PayoutEvents.PayoutWindowActive.Publish(true));
        return shown;
    }
}
