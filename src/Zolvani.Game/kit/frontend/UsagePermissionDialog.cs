using Zolvani.Game.Core;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Zolvani.Platform.Analytics;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// The second onboarding dialog: the player lets the game count the minutes played in partner games (what the offer
/// service pays for). A failed request leaves the dialog open to try again; declining closes the offer wall.
/// </summary>
public sealed class UsagePermissionDialog : OnboardingDialog
{
    public GameWindow? window;
    /// <summary>The illustration, between the two pictures every <see cref="SwitchIntervalInS"/> seconds while shown.</summary>
    public Image? Image;
    public string Granted = "check", Ungranted = "lock";
    public float SwitchIntervalInS = 1.2f;

    /// <summary>Hooks for an embedding application; the game sets none.</summary>
    public static Action? OnGranted, OnDeclined;

    private float switchedFor;

    public override bool ShouldShow() => !Rembry.HasAppUsagePermission;

    public void Build(GameWindow w)
    {
        window = w;
        Image = w.AddImage(Granted, 110f);
        w.AddText("Onboarding_Usage_Text", fontSize: 26, lines: 4);
        var buttons = w.AddButtonRow(("Onboarding_Usage_Grant", OnGrant), ("Onboarding_Usage_Decline", OnDecline));
        buttons[1].color = new Color(0.45f, 0.30f, 0.50f);
        var frame = Dialog = DialogWindow.Frame(w, buttons[0], buttons[1]);
        w.root.visibilityChanged += shown =>
        {
            if (shown)
            {
                frame.OnNavigateBack = OnNavigateBack;
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Usage Permission Shown");
            }
            else frame.OnNavigateBack = null;
        };
    }

    /// <summary>Asks the offer service to record the grant; the profile the press was made for records it too.</summary>
    public void OnGrant()
    {
        var player = Rembry.Player;
        var rt = runtime;
        if (PlexaSdkHelper.sdk is not { } sdk)
        {
            Failed(rt, "the game plays without the offer wall");
            return;
        }
        sdk.RequestUsagePermission(true,
            () => Dispatcher.RunOnMainThread(rt, () =>
            {
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Usage Permission Granted");
                PlexaSdkHelper.SendEvent(PlexaSdkHelper.UsagePermissionAccepted);
                PlexaSdkHelper.EndSession();
                OnGranted?.Invoke();
                player.HasGrantedUsagePermission = true;
                player.Save();
                KitEvents.UsagePermissionAccepted.Publish();
                Dialog?.Close();
            }),
            e => Dispatcher.RunOnMainThread(rt, () => Failed(rt, e.Message)));
    }

    // The dialog stays for another try: its buttons answer again.
    private void Failed(Runtime rt, string message)
    {
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Player tried to grant Usage Permission but plexa failed");
        rt.Log.Error("Error during granting usage data permission. " + LogText.Shorten(message));
        Dialog?.ResetButtonInteractability();
    }

    public void OnNavigateBack()
    {
        OnDeclined?.Invoke();
        PlexaSdkHelper.SendEvent(PlexaSdkHelper.UsagePermissionDenied);
        Dialog?.Close();
    }

    public void OnDecline()
    {
        UiEvents.OfferWallWindowActive.Publish(false);
        OnNavigateBack();
    }

    protected override void Update()
    {
        if (Image is null || Dialog is not { isShown: true }) return;
        switchedFor += Time.unscaledDeltaTime;
        if (switchedFor < SwitchIntervalInS) return;
        switchedFor = 0f;
        Image.sprite = Image.sprite == Granted ? Ungranted : Granted;
    }
}
