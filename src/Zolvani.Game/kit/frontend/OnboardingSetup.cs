using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// Adds the consent panel, the three onboarding dialogs (terms, usage permission, welcome bonus, offered in that order
/// by the kit's chain) and the usage-permission switch of the settings window to the scene.
/// </summary>
public static class OnboardingSetup
{
    public sealed class Parts
    {
        public GDPRUIManager consent = null!;
        public TermsOfServiceDialog terms = null!;
        public UsagePermissionDialog usage = null!;
        public WelcomeBonusDialog welcome = null!;
        public UsagePermissionSwitch usageSwitch = null!;
    }

    public static Parts AddTo(GameObject managers, UIManager ui, FeatureHooks hooks)
    {
        var root = new GameObject("Onboarding", managers.transform);
        var p = new Parts { consent = root.AddComponent<GDPRUIManager>() };
        p.consent.Build(ui);
        // The banner shows only once the player confirmed the consent panel, in this run or an earlier one.
        Zolvani.Game.Services.VentroManager.consentGiven = static () => GDPRUIManager.gdbrAccepted;

        var (termsHolder, termsWindow) = DialogWindow.Make(root.transform, ui, "Terms Of Service Dialog", "Onboarding_Terms_Title");
        p.terms = termsHolder.AddComponent<TermsOfServiceDialog>();
        p.terms.Build(termsWindow);
        var (usageHolder, usageWindow) = DialogWindow.Make(root.transform, ui, "Usage Permission Dialog", "Onboarding_Usage_Title");
        p.usage = usageHolder.AddComponent<UsagePermissionDialog>();
        p.usage.Build(usageWindow);
        var (welcomeHolder, welcomeWindow) = DialogWindow.Make(root.transform, ui, "Welcome Bonus Dialog", "Onboarding_Welcome_Title");
        p.welcome = welcomeHolder.AddComponent<WelcomeBonusDialog>();
        p.welcome.Build(welcomeWindow);

        // The chain is the kit's: the dialogs are handed to the kit object the scene has when it starts.
        var chain = root.AddComponent<OnboardingChain>();
        chain.dialogs = [p.terms, p.usage, p.welcome];

        p.usageSwitch = root.AddComponent<UsagePermissionSwitch>();
        p.usageSwitch.Build(ui);
        return p;
    }
}

/// <summary>
/// Hands the onboarding dialogs to the kit object once every object of the scene is awake (whoever made it); a scene
/// without one gets one here.
/// </summary>
public sealed class OnboardingChain : Component
{
    public OnboardingDialog[] dialogs = [];

    protected override void Start()
    {
        var kit = Rembry.Get() ?? new GameObject("Rembry").AddComponent<Rembry>();
        kit.OnboardingDialogs = [.. dialogs];
    }
}
