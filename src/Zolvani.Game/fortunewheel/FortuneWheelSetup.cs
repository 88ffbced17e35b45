using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

namespace Zolvani.Game.FortuneWheel;

/// <summary>Adds the daily fortune wheel to the scene: its object under the managers, its window, popup and HUD button.</summary>
public static class FortuneWheelSetup
{
    public static FortuneWheelManager AddTo(GameObject managers, UIManager ui, FeatureHooks hooks)
    {
        // The wheel's window holds play while it is open.
        if (managers.GetComponent<PauseManager>() is { } pause)
        {
            FortuneWheelEvents.FortuneWheelWindowOpened.Listen(pause.PauseGame);
            FortuneWheelEvents.FortuneWheelWindowClosed.Listen(pause.ResumeGame);
        }
        var wheelObject = new GameObject("Fortune Wheel", managers.transform);
        wheelObject.AddComponent<FortuneWheelSpinner>();
        wheelObject.AddComponent<FortuneWheelInitializer>();
        var wheel = wheelObject.AddComponent<FortuneWheelManager>();
        var wheelUi = FortuneWheelUI.AddTo(ui, wheel);
        hooks.Autoplay(bot => bot.AddComponent<FortuneWheelAutoplay>().hudButton = wheelUi.hudButton);
        hooks.Columns(new ReportColumn("wheel spins", _ => wheel.drawn.Count.ToString(CultureInfo.InvariantCulture).PadLeft(11)));
        hooks.Key(Key.F5, "open the fortune wheel", () => FortuneWheelEvents.FortuneWheelWindowActive.Publish(true));
        hooks.Key(Key.F6, "spin the fortune wheel", () => FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish());
        hooks.Key(Key.F7, "collect the wheel's prizes", () => FortuneWheelEvents.AwardFortuneWheelPrizes.Publish());
        return wheel;
    }
}

/// <summary>
/// The wheel's part of the autoplay bot: a spin once a minute while draws are left, the prizes collected when it stops.
/// Every spin is a video, so a player who takes none never spins.
/// </summary>
public sealed class FortuneWheelAutoplay : Component
{
    public float secondsBetweenSpins = 60f;
    private float untilSpin = 20f;

    /// <summary>The wheel's HUD button: while it cannot be pressed (the wheel's lock stands) a person cannot reach the wheel.</summary>
    public Button? hudButton;

    protected override void OnEnable() => FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Listen(OnPrizesShown);

    protected override void OnDisable() => FortuneWheelEvents.FortuneWheelPrizesWonPopupActive.Unlisten(OnPrizesShown);

    // A person reads the popup for a moment before pressing its button.
    private void OnPrizesShown(bool shown)
    {
        if (shown) Invoke(() => FortuneWheelEvents.AwardFortuneWheelPrizes.Publish(), 1.5f);
    }

    protected override void Update()
    {
        untilSpin -= Time.deltaTime;
        if (untilSpin > 0f || BotProfile.In(runtime).videos == VideoHabit.Never || hudButton is { interactable: false }) return;
        untilSpin = secondsBetweenSpins;
        FortuneWheelEvents.DailyFortuneWheelSpinButtonPressed.Publish();
    }
}
