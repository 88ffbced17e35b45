using Zolvani.Game.Core;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;
using Zolvani.Platform.Analytics;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// The first onboarding dialog: the terms of service and the privacy policy, with links to them, the data statement
/// and the cancellation terms. Accepting records it with the offer service; declining closes the offer wall and ends
/// the onboarding pass.
/// </summary>
public sealed class TermsOfServiceDialog : OnboardingDialog
{
    public GameWindow? window;
    public const string ToSAcceptedKey = "ToSAccepted";

    public override bool ShouldShow() => !Rembry.ToSAccepted;

    public void Build(GameWindow w)
    {
        window = w;
        w.AddImage("check", 96f);
        w.AddText("Onboarding_Terms_Text", fontSize: 26, lines: 4);
        DialogWindow.Links(w, ("Onboarding_Terms_TermsLink", OpenTerms), ("Onboarding_Terms_PrivacyLink", OpenPrivacyPolicy));
        DialogWindow.Links(w, ("Onboarding_Terms_DataLink", OpenDataStatement), ("Onboarding_Terms_CancellationLink", OpenCancellation));
        var buttons = w.AddButtonRow(("Onboarding_Terms_Accept", OnAccept), ("Onboarding_Terms_Decline", OnDecline));
        buttons[1].color = new Color(0.45f, 0.30f, 0.50f);
        var frame = Dialog = DialogWindow.Frame(w, buttons[0], buttons[1]);
        frame.OnNavigateBack = OnDecline;
        w.root.visibilityChanged += shown => { if (shown) Shown(); };
    }

    private void Shown()
    {
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "ToS Shown");
        runtime.Log.Info("dialog - tos shown");
        PlexaSdkHelper.StartSession();
        PlexaSdkHelper.SendEvent(PlexaSdkHelper.TermsShown);
    }

    /// <summary>Records the acceptance with the offer service; the dialog closes once it is stored.</summary>
    public void OnAccept()
    {
        PlexaSdkHelper.SendEvent(PlexaSdkHelper.TermsAccepted);
        runtime.Log.Info("plexa - trying to accept tos");
        RecordTerms(runtime, () => Dialog?.Close(), () => Dialog?.ResetButtonInteractability());
    }

    /// <summary>
    /// Asks the offer service to store the terms' acceptance. Stored: the profile says so, "ToS Accepted" goes out and
    /// <paramref name="then"/> runs. Refused: the fatal error dialog, the profile unchanged, and
    /// <paramref name="failed"/> runs. Both on the main thread.
    /// </summary>
    public static void RecordTerms(Runtime rt, Action? then, Action? failed)
    {
        if (PlexaSdkHelper.sdk is not { } sdk)
        {
            TermsFailed(rt, "the game plays without the offer wall");
            failed?.Invoke();
            return;
        }
        var player = Rembry.Player;
        sdk.RecordTermsAcceptance(true,
            () => Dispatcher.RunOnMainThread(rt, () =>
            {
                player.HasToSAccepted = true;
                player.Save();
                rt.Log.Info("plexa - tos accepted");
                KitEvents.ToSAccepted.Publish();
                AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "ToS Accepted");
                then?.Invoke();
            }),
            e => Dispatcher.RunOnMainThread(rt, () =>
            {
                TermsFailed(rt, e.Message);
                failed?.Invoke();
            }));
    }

    private static void TermsFailed(Runtime rt, string message)
    {
        rt.Log.Error("plexa ToS failed with message: " + LogText.Shorten(message));
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Complete, "Player Tried To Accept ToS But Plexa Failed");
        Rembry.Get()?.ShowFatalErrorDialog();
    }

    /// <summary>The wall closes and the pass ends: the chain shows this dialog again as it closes, so none is left.</summary>
    public void OnDecline()
    {
        UiEvents.OfferWallWindowActive.Publish(false);
        PlexaSdkHelper.SendEvent(PlexaSdkHelper.TermsDeclined);
        runtime.SettingsStore.SetInt(ToSAcceptedKey, 0);
        runtime.SettingsStore.Save();
        Dialog?.Close();
    }

    public void OnPositiveButtonClick() => Dialog?.Close();

    public void OnClickedLink(string name)
    {
        if (name == "TOS") OpenTerms();
        else if (name == "PrivacyPolicy") OpenPrivacyPolicy();
    }

    public void OpenTerms() => Open(Rembry.Config.TermsOfServiceUrl);
    public void OpenPrivacyPolicy() => Open(Rembry.Config.PrivacyPolicyUrl);
    public void OpenDataStatement() => Open(Rembry.Config.DataStatmentUrl);
    public void OpenCancellation() => Open(Rembry.Config.CancellationUrl);

    private void Open(string url) => DialogWindow.OpenPage(runtime, url);
}
