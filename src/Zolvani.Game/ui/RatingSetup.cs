using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>Adds the rating prompt with its window, and the scheduled toasts with their notice, to the scene.</summary>
public static class RatingSetup
{
    public static RatingBox AddTo(GameObject managers, UIManager ui, FeatureHooks hooks)
    {
        var box = managers.AddComponent<RatingBox>();
        RatingBoxUI.AddTo(ui);
        managers.AddComponent<DeviceToast>();
        DeviceToastUI.AddTo(managers, ui);
        // A player who is asked for a rating answers it; the bot puts it off, as most do.
        hooks.Autoplay(bot => bot.AddComponent<RatingAutoplay>());
        hooks.Key(Key.F1, "ask for a rating now (when the last answer allows)", () => box.showRequest());
        return box;
    }
}

/// <summary>The rating prompt's part of the autoplay bot: "Later" a moment after the prompt shows.</summary>
public sealed class RatingAutoplay : Component
{
    protected override void OnEnable() => RatingEvents.RatingBoxActive.Listen(OnPrompt);

    protected override void OnDisable() => RatingEvents.RatingBoxActive.Unlisten(OnPrompt);

    private void OnPrompt(bool shown)
    {
        if (shown) Invoke(() => RatingEvents.RatingBoxLaterClicked.Publish(), 2f);
    }
}
