using Zolvani.Game.Core;
using Quillo.Rembry;
using Zolvani.Game.Economy;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Zolvani.Platform.Analytics;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// The last onboarding dialog, once: a first player who granted the usage permission gets a cat, which drops on the
/// table when the offer wall closes. Backing out grants it too.
/// </summary>
public sealed class WelcomeBonusDialog : OnboardingDialog
{
    public GameWindow? window;
    public Zolvani.Engine.Label? BonusText;

    public override bool ShouldShow()
    {
        bool permission = Rembry.HasAppUsagePermission;
        bool bonus = Rembry.Get()?.HasWelcomeBonus ?? false;
        runtime.Log.Info($"{permission} {bonus}");
        return permission && bonus;
    }

    public void Build(GameWindow w)
    {
        window = w;
        w.AddImage("cat_1_0", 150f);
        BonusText = w.AddText("Onboarding_Welcome_Text", fontSize: 28, lines: 3);
        var frame = Dialog = DialogWindow.Frame(w, w.AddButton("Onboarding_Welcome_Grant", OnGrantBonus, icon: "gift"));
        w.root.visibilityChanged += shown =>
        {
            if (shown)
            {
                frame.OnNavigateBack = OnNavigateBack;
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Welcome Reward Shown");
            }
            else frame.OnNavigateBack = null;
        };
    }

    public void OnGrantBonus()
    {
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Welcome Reward Granted");
        Grant();
    }

    public void OnNavigateBack() => Grant();

    private void Grant()
    {
        // Twice in one showing (a press and the back key) grants once.
        if (Dialog is not { isShown: true }) return;
        runtime.SettingsStore.SetInt(Rembry.WelcomeBonusGrantedKey, 1);
        runtime.SettingsStore.Save();
        if (Rembry.Get() is { } kit) kit.hasWelcomeBonus = false;
        EconomyEvents.GrantWelcomeBonus.Publish();
        Dialog.Close();
    }
}
