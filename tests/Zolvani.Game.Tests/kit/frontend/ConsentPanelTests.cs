/*
 * Walks the consent panel through its buttons on the real scene and checks what the player sees
 * and what is stored. Each test starts the game, turns the switch on and confirms; the panel then
 * closes once the terms are recorded, or once its wait for the service runs out. A second panel
 * follows the first, and the game stays paused until that one is closed. Local consent and the
 * service's record of the terms are separate: without the service only the first is set.
 */
using Quillo.Frontend;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Setup;
using Zolvani.Game.Tests.Kit;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Kit.Frontend;

/// <summary>The consent panel a new player sees after loading, with the offer service up, stopped, or never coming up.</summary>
public sealed class ConsentPanelTests : KitSceneTest
{
    /// <summary>
    /// Set in the constructor so that it holds before any test starts the game.
    /// </summary>
    public ConsentPanelTests() => keepConsentPanel = true;

    /// <summary>
    /// Looked up through the scene on each use, so after a restart it gives the new game's panel.
    /// </summary>
    private GDPRUIManager Panel => scene.onboarding.consent;

    private void Confirm()
    {
        // This click toggles the switch, which starts off, and the confirm button refuses clicks
        // until it is on. Call this once per fresh panel: a second call would turn the switch off
        // again.
        Assert.True(Panel.acceptButton!.Click());
        Assert.True(Panel.okButton!.Click());
    }

    [Fact]
    public void The_confirm_button_works_only_while_the_switch_is_on_and_says_so_by_its_look()
    {
        StartOnline();
        Assert.True(Panel.panelShown);
        Assert.True(scene.managers.GetComponent<PauseManager>()!.paused);
        Assert.False(Panel.okButton!.interactable);
        Assert.Equal(GDPRUIManager.GreyLabel, Panel.okButtonText!.color);

        Panel.acceptButton!.Click();
        // The colours fade to their new values, so they are compared only after the fade has had
        // time to end.
        RunFor(GDPRUIManager.FadeSeconds + 0.1f);
        Assert.True(Panel.okButton.interactable);
        Assert.Equal(Color.White, Panel.okButtonText.color);
        Assert.Equal(Panel.headerBGColor, Panel.okButton.color);

        Panel.acceptButton.Click();
        RunFor(GDPRUIManager.FadeSeconds + 0.1f);
        Assert.False(Panel.okButton.interactable);
        Assert.Equal(Color.White, Panel.okButton.color);
        Assert.False(Panel.okButton.Click());
        Assert.True(Panel.panelShown);
    }

    [Fact]
    public void Confirming_with_the_service_up_records_the_terms_and_a_restart_does_not_show_the_panel_again()
    {
        StartOnline();
        // Waiting here makes this the case where the service is already up when the player
        // confirms.
        RunUntil(() => PlexaSdkHelper.isInitialized, "the offer wall's initialisation");
        bool told = false;
        KitEvents.ToSAccepted.Listen(() => told = true);
        Confirm();
        RunUntil(() => !Panel.panelShown, "the panel to close");
        RunUntil(() => told, "the terms recorded");
        Assert.True(Rembry.ToSAccepted);
        Assert.True(Panel.gdbrPanel2!.isOpen);
        Panel.gdbrPanel2.Close();
        Assert.False(scene.managers.GetComponent<PauseManager>()!.paused);
        // The game must be quit and saved before the next start, which reads the consent back from
        // what was stored.
        Assert.True(GameExit.QuitAndSave());

        StartOnline();
        Assert.False(Panel.panelShown);
        Assert.True(GDPRUIManager.gdbrAccepted);
    }

    [Theory]
    [InlineData("stopped")]      // nothing listens where the service was
    [InlineData("never")]        // the service never answers: its start is still pending
    public void Without_the_service_the_panel_carries_on_after_its_wait_and_the_terms_are_left_to_the_onboarding(string service)
    {
        var address = service == "stopped" ? ClosedPort() : null;
        if (service == "never") StartOnlineWithoutService();
        else StartOnline(address: address);
        Assert.True(Panel.panelShown);
        Confirm();
        RunFor(Panel.serviceWait / 2f);
        Assert.True(Panel.panelShown);            // still waiting for the service to come up
        // The confirm button is off during the wait, so the player cannot confirm twice.
        Assert.False(Panel.okButton!.interactable);

        // Together with the first half this passes the full wait by half a second.
        RunFor(Panel.serviceWait / 2f + 0.5f);
        Assert.False(Panel.panelShown);
        Assert.True(Panel.gdbrPanel2!.isOpen);
        Assert.True(GDPRUIManager.gdbrAccepted);
        // The consent is kept, but the terms do not count as accepted, so the onboarding still has
        // them to ask for.
        Assert.False(Rembry.Player.HasToSAccepted);
        Assert.False(Rembry.ToSAccepted);
    }

    /// <summary>Online, with an offer service whose start never ends (its address never comes).</summary>
    private void StartOnlineWithoutService()
    {
        // Nothing completes this source, so the connection's address stays pending for the whole
        // test.
        var never = new TaskCompletionSource<Uri?>();
        var options = Options(7, dataDir);
        options.offline = false;
        options.platform = rt =>
        {
            // Nothing leaves the machine: the probe and the network time are answered here.
            rt.Services.Register<Zolvani.Platform.Net.IConnectivityProbe>(new Online());
            rt.Services.Register<Zolvani.Platform.Net.INetworkTime>(new NoNetworkTime());
            rt.Services.Register<Zolvani.Platform.Net.IAutomaticClock>(new AutomaticClock());
            // The five-minute address wait keeps the connection from giving up early, so it is the
            // panel's own wait that ends.
            KitSetup.UseOfferService(rt, new OfferServiceConnection(never.Task, "key", "key") { addressWait = TimeSpan.FromMinutes(5) });
        };
        // Panel reads this field, so it must be set before the caller's first check.
        scene = GameApp.Start(options);
        Runtime.Current.Frames(2, Frame);
    }
}
