using Zolvani.Game.Core;
using System.Collections;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Persistence;
using Zolvani.Game.Services;
using Zolvani.Game.Ui;


namespace Quillo.Frontend;

using Rembry = Quillo.Rembry.Rembry;

/// <summary>
/// The consent panel over the table after loading, until the player has confirmed it once: the terms and the privacy
/// policy with their links, an accept switch and a confirm button that works only once the switch is on. Confirming
/// records the terms with the offer service when it can; without a connection, or when the service does not come up
/// within <see cref="serviceWait"/> seconds, the panel closes all the same and the terms are asked again in the
/// onboarding. While the game plays offline (the player's choice) it shares nothing and the panel waits.
/// </summary>
public sealed class GDPRUIManager : Component, ISaveSectionOwner
{
    private static readonly RuntimeLocal<bool> accepted = new();

    /// <summary>The panel was confirmed (saved with the game; a game reset asks again).</summary>
    public static bool gdbrAccepted
    {
        get => accepted.Value;
        set => accepted.Value = value;
    }

    public GameWindow? gdbrPanel1, gdbrPanel2;
    public Button? okButton, acceptButton;
    public Label? okButtonText;
    public Image? toggleImage;
    public string toggleOn = "check", toggleOff = "close";
    public Color headerBGColor = GameWindow.ButtonGreen;
    public static readonly Color GreyLabel = new(0.6f, 0.6f, 0.65f);

    /// <summary>The accept switch.</summary>
    public bool acceptedToggle;

    /// <summary>How long a confirm waits for the offer service to come up before it carries on without it.</summary>
    public float serviceWait = 10f;

    public const float FadeSeconds = 0.25f;

    private Coroutine? lerpToColor, confirming;

    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the consent panel") { outlivesOwner = true }
            .Flag(nameof(SerializableUserScore.gdbrAccepted), () => gdbrAccepted, v => gdbrAccepted = v, newGame: false),
    ];

    public void Build(UIManager ui)
    {
        ui.Build();
        var w = gdbrPanel1 = new GameWindow(ui.windowsCanvas!, "Consent Panel", "Consent_Panel_Title", TypeOfWindow.GDPR, width: 640f);
        // Confirmed or not, the panel is answered only by its button: no close button, no back key.
        w.closeButton.visible = false;
        PopupsAndOverlaysManager.RegisterBackKey(w.root, static () => { });
        w.AddText("Consent_Panel_Game", fontSize: 34, lines: 1, color: GameWindow.Gold);
        w.AddText("Consent_Panel_Text", fontSize: 24, lines: 5);
        DialogWindow.Links(w, ("Consent_Panel_TermsLink", OpenTerms), ("Consent_Panel_PrivacyLink", OpenPrivacyPolicy));
        acceptButton = w.AddButton("Consent_Panel_Accept", OnAcceptButtonClicked, icon: toggleOff, color: new Color(0.30f, 0.22f, 0.48f));
        toggleImage = acceptButton.children.OfType<Image>().FirstOrDefault();
        okButton = w.AddButton("Consent_Panel_Ok", OnOKButtonClicked, color: Color.White);
        okButtonText = okButton.label;
        ShowToggle(false);

        var done = gdbrPanel2 = new GameWindow(ui.windowsCanvas!, "Consent Thanks", "Consent_Thanks_Title", width: 560f);
        done.AddImage("gift", 110f);
        done.AddText("Consent_Thanks_Text", fontSize: 26, lines: 3);
        done.AddButton("Consent_Thanks_Play", () => done.Close());
    }

    protected override void OnEnable()
    {
        PersistenceEvents.EverythingLoaded.Listen(TriggerGDPR);
        UiEvents.CheckInternetConnectionPopupActive.Listen(OnConnectionPopup);
    }

    protected override void OnDisable()
    {
        PersistenceEvents.EverythingLoaded.Unlisten(TriggerGDPR);
        UiEvents.CheckInternetConnectionPopupActive.Unlisten(OnConnectionPopup);
    }

    // The connection check's popup is up exactly while it found no connection.
    private bool connectionLost;
    private void OnConnectionPopup(bool shown) => connectionLost = shown;

    /// <summary>
    /// "Everything Loaded": the panel until it was confirmed once. Playing offline the game shares nothing with the
    /// offer service, so the panel waits for the first start online.
    /// </summary>
    public void TriggerGDPR()
    {
        if (gdbrAccepted || gdbrPanel1 is null || OfflinePlay.On) return;
        UIManager.Window(gdbrPanel1)(true);
    }

    public bool panelShown => gdbrPanel1 is { isOpen: true };

    /// <summary>The accept switch: on enables the confirm button (white label, the header's colour), off greys it.</summary>
    public void OnAcceptButtonClicked()
    {
        acceptedToggle = !acceptedToggle;
        ShowToggle(acceptedToggle);
    }

    private void ShowToggle(bool on)
    {
        if (okButton is null) return;
        okButton.interactable = on;
        if (okButtonText is not null) okButtonText.color = on ? Color.White : GreyLabel;
        if (toggleImage is not null) toggleImage.sprite = on ? toggleOn : toggleOff;
        FadeTo(on ? headerBGColor : Color.White);
    }

    private void FadeTo(Color target)
    {
        if (lerpToColor is { IsRunning: true }) StopCoroutine(lerpToColor);
        lerpToColor = null;
        if (okButton is null) return;
        // Not on screen: at once.
        if (!panelShown || !gameObject.activeInHierarchy)
        {
            okButton.color = target;
            return;
        }
        lerpToColor = StartCoroutine(Fade(okButton, okButton.color, target));
    }

    private static IEnumerator Fade(Button button, Color from, Color to)
    {
        float e = 0f;
        while (e < FadeSeconds)
        {
            e += Time.unscaledDeltaTime;
            float t = Math.Clamp(e / FadeSeconds, 0f, 1f);
            button.color = new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
            yield return null;
        }
        button.color = to;
    }

    /// <summary>The confirm button: records the terms when the offer service can, then closes the panel whatever happened.</summary>
    public void OnOKButtonClicked()
    {
        if (!acceptedToggle || confirming is { IsRunning: true }) return;
        if (okButton is not null) okButton.interactable = false;
        if (acceptButton is not null) acceptButton.interactable = false;
        confirming = StartCoroutine(Confirm());
    }

    private IEnumerator Confirm()
    {
        float waited = 0f;
        // Said while it waits, so a press that seems to do nothing is seen to be working.
        if (okButtonText is not null && !PlexaSdkHelper.isInitialized) Localization.Current.Bind(okButtonText, "Consent_Panel_Waiting");
        // The service may still be starting: wait for it, but not for ever, and not while there is no connection.
        while (!PlexaSdkHelper.isInitialized && !NoConnection() && waited < serviceWait)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (PlexaSdkHelper.isInitialized && !NoConnection())
        {
            PlexaSdkHelper.SendEvent(PlexaSdkHelper.TermsAccepted);
            TermsOfServiceDialog.RecordTerms(runtime, null, null);
        }
        else runtime.Log.Info("consent - confirmed without the offer service: the terms are asked again in the onboarding");
        gdbrAccepted = true;
        if (gdbrPanel1 is not null) PopupsAndOverlaysManager.Hide(gdbrPanel1.root);
        if (gdbrPanel2 is not null) UIManager.Window(gdbrPanel2)(true);
        confirming = null;
    }

    // Playing offline, or the connection check said no.
    private bool NoConnection() => OfflinePlay.On || connectionLost;

    public void OpenPrivacyPolicy() => Open(Rembry.Config.PrivacyPolicyUrl);
    public void OpenTerms() => Open(Rembry.Config.TermsOfServiceUrl);

    private void Open(string url) => DialogWindow.OpenPage(runtime, url);
}
