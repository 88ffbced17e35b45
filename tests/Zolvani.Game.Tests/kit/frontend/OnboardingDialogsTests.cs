using Quillo.Frontend;
using Quillo.Rembry;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.OfferWall;
using Zolvani.Game.Tests.Kit;
using Zolvani.Game.Ui;

namespace Zolvani.Game.Tests.Kit.Frontend;

/// <summary>
/// The offer wall's consent dialogs in the real scene against the real offer service: the order they come in when a
/// new player opens the wall, what each answer records, and a pass ended by declining.
/// </summary>
public sealed class OnboardingDialogsTests : KitSceneTest
{
    private OnboardingSetup.Parts Dialogs => scene.onboarding;
    private OfferWallManager Wall => scene.offerWall;

    /// <summary>Which dialog is on screen now, by name; "none" when none is.</summary>
    private string Showing()
    {
        var shown = new List<string>();
        if (Dialogs.terms.Dialog!.isShown) shown.Add("terms");
        if (Dialogs.usage.Dialog!.isShown) shown.Add("usage");
        if (Dialogs.welcome.Dialog!.isShown) shown.Add("welcome");
        return shown.Count == 0 ? "none" : string.Join("+", shown);
    }

    private void OpenWall()
    {
        UiEvents.OfferWallWindowActive.Publish(true);
        Runtime.Current.Frames(1, Frame);
    }

    [Fact]
    public void A_new_player_opening_the_wall_is_asked_terms_then_usage_then_given_the_welcome_bonus_and_then_sees_the_partner_games()
    {
        StartOnline();
        var cats = new List<ResourceSources>();
        EconomyEvents.DropACat.Listen((_, source) => cats.Add(source));
        OpenWall();
        Assert.True(Wall.ui!.window.isOpen);
        RunUntil(() => Showing() != "none", "the first consent dialog");
        Assert.Equal("terms", Showing());
        Assert.All(Wall.gameCardSlots, s => Assert.False(s.shown));   // nothing fetched before consent

        Assert.True(Dialogs.terms.Dialog!.PrimaryButton!.Click());
        RunUntil(() => Showing() == "usage", "the usage-permission dialog");
        Assert.True(Rembry.ToSAccepted);
        Assert.True(Rembry.Player.HasToSAccepted);

        Assert.True(Dialogs.usage.Dialog!.PrimaryButton!.Click());
        RunUntil(() => Showing() == "welcome", "the welcome-bonus dialog");
        Assert.True(Rembry.HasAppUsagePermission);

        Assert.True(Dialogs.welcome.Dialog!.PrimaryButton!.Click());
        Runtime.Current.Frames(1, Frame);
        Assert.Equal("none", Showing());
        Assert.Equal(1, Runtime.Current.SettingsStore.GetInt(Rembry.WelcomeBonusGrantedKey, 0));
        // The bonus cat waits for the wall to close.
        RunFor(1f);
        Assert.Empty(cats);

        // With consent complete the wall fetches: the installed games first, each with its picture from the service.
        RunUntil(() => Wall.gameCardSlots[0].shown, "the partner games on the wall");
        int offered = Offers.offerApps.Count;
        Assert.Equal(Math.Min(offered, Wall.maxGameCards), Wall.gameCardSlots.Count(s => s.shown));
        RunUntil(() => Wall.gameCardSlots.Where(s => s.shown).All(s => PartnerPictures.IsPartnerPicture(s.iconShown)), "the partner pictures");
        var slot = Wall.gameCardSlots[0];
        Assert.Equal(Offers.offerApps[0].name, slot.gameNameText!.text);
        Assert.Equal("Install", slot.installPartnerAppButton!.label!.text);

        Wall.ui.window.Close();
        RunFor(0.5f);
        Assert.Equal([ResourceSources.WelcomeBonus], cats);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Declining_the_terms_closes_the_wall_and_ends_the_pass_and_the_next_opening_asks_again()
    {
        StartOnline();
        OpenWall();
        RunUntil(() => Showing() == "terms", "the terms dialog");

        Assert.True(Dialogs.terms.Dialog!.SecondaryButton!.Click());
        RunFor(0.5f);
        Assert.Equal("none", Showing());
        Assert.False(Wall.ui!.window.isOpen);
        Assert.False(Rembry.ToSAccepted);
        Assert.Equal(0, Runtime.Current.SettingsStore.GetInt(TermsOfServiceDialog.ToSAcceptedKey, -1));
        Assert.All(Wall.gameCardSlots, s => Assert.False(s.shown));

        OpenWall();
        RunUntil(() => Showing() == "terms", "the terms dialog again");
    }

    [Fact]
    public void Backing_out_of_the_usage_permission_closes_it_and_a_granted_player_is_never_asked_for_it_again()
    {
        StartOnline();
        OpenWall();
        RunUntil(() => Showing() == "terms", "the terms dialog");
        Dialogs.terms.Dialog!.PrimaryButton!.Click();
        RunUntil(() => Showing() == "usage", "the usage-permission dialog");

        // The window's close button is the dialog's way back: the pass ends, the wall stays open.
        Assert.True(Dialogs.usage.window!.closeButton.Click());
        RunFor(0.5f);
        Assert.Equal("none", Showing());
        Assert.True(Wall.ui!.window.isOpen);
        Assert.False(Rembry.HasAppUsagePermission);

        Wall.ui.window.Close();
        OpenWall();
        RunUntil(() => Showing() != "none", "the next pass");
        Assert.Equal("usage", Showing());
        Dialogs.usage.Dialog!.PrimaryButton!.Click();
        RunUntil(() => Showing() == "welcome", "the welcome bonus");
        // Backing out of the bonus grants it, once.
        Dialogs.welcome.Dialog!.OnNavigateBack!();
        Dialogs.welcome.OnNavigateBack();
        Assert.Equal("none", Showing());
        Assert.False(Dialogs.welcome.ShouldShow());
    }
}
