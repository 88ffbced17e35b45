/*
 * Drives the settings window's usage-permission switch in the real scene, once with the offer
 * service running and once against a closed port. The first test starts from full consent, then
 * flips the permission off and on again, waiting after each click until the service's answer has
 * reached both the record and the button.
 */
using Quillo.Frontend;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Tests.Kit;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Kit.Frontend;

/// <summary>The settings window's usage-permission switch against the real offer service.</summary>
public sealed class UsagePermissionSwitchTests : KitSceneTest
{
    [Fact]
    public void The_switch_shows_the_services_record_changes_it_both_ways_and_answers_only_while_the_service_is_up()
    {
        StartOnline();
        var sw = scene.onboarding.usageSwitch;
        RunUntil(() => PlexaSdkHelper.isInitialized, "the offer wall's initialisation");
        Consent();
        int granted = 0;
        // Listening starts only after Consent, so the final count of one covers the withdrawal and
        // the new grant together: withdrawing must not raise this event.
        KitEvents.UsagePermissionAccepted.Listen(() => granted++);
        UiEvents.SettingsWindowActive.Publish(true);
        RunFor(0.1f);
        Assert.True(sw.button!.interactable);
        Assert.Equal("Play time counted: on", sw.button.label!.text);

        Assert.True(sw.button.Click());
        Assert.False(sw.button.interactable);   // asking
        RunUntil(() => !Rembry.HasAppUsagePermission && sw.button.interactable, "the permission withdrawn");
        Assert.Equal("Play time counted: off", sw.button.label.text);
        Assert.False(Rembry.Player.HasGrantedUsagePermission);

        Assert.True(sw.button.Click());
        RunUntil(() => Rembry.HasAppUsagePermission && sw.button.interactable, "the permission granted again");
        Assert.Equal(1, granted);
    }

    [Fact]
    public void Without_the_service_the_switch_cannot_be_pressed()
    {
        StartOnline(address: ClosedPort());
        UiEvents.SettingsWindowActive.Publish(true);
        RunFor(0.1f);
        var sw = scene.onboarding.usageSwitch;
        Assert.False(sw.button!.interactable);
        // Calling Flip directly bypasses the disabled button, so the switch itself has to leave
        // the permission ungranted.
        sw.Flip();
        Assert.False(Rembry.HasAppUsagePermission);
    }
}
