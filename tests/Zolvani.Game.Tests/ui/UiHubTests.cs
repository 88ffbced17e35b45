using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Setup;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.FortuneWheel;
using Zolvani.Game.Cats;
using Zolvani.Game.Slots;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The hub's windows on the real game scene: opened from the HUD through the queue, holding play, closed by button or back key.</summary>
public sealed class UiHubTests : GameSceneTest
{
    private readonly List<string> heard = new();

    public UiHubTests()
    {
        StartGame(seed: 3);
        UiEvents.SettingsWindowOpened.Listen(() => heard.Add("settings opened"));
        UiEvents.SettingsWindowClosed.Listen(() => heard.Add("settings closed"));
        FortuneWheelEvents.FortuneWheelWindowOpened.Listen(() => heard.Add("wheel opened"));
        FortuneWheelEvents.FortuneWheelWindowClosed.Listen(() => heard.Add("wheel closed"));
    }

    private PauseManager Pause => scene.managers.GetComponent<PauseManager>()!;
    private GameWindow Settings => scene.ui.settingsWindow!;

    private static void NextFrame() => Runtime.Current.Frame(Frame);

    // A tap goes down on one frame and up on the next.
    private static void Tap(Widget w)
    {
        Runtime.Current.Ui.Tap(w);
        NextFrame();
        NextFrame();
    }

    // The key goes down on one frame and up on the next, so a second press is read two frames later.
    private static void Back()
    {
        Runtime.Current.Input.PressKey(Key.Escape);
        NextFrame();
        NextFrame();
    }

    [Fact]
    public void The_settings_button_opens_the_window_which_holds_play_until_its_close_button()
    {
        var button = scene.ui.hudButtons.Single(b => b.name == "Settings Button");
        Tap(button);
        Assert.True(Settings.isOpen);
        Assert.True(Pause.paused);
        Assert.Equal(["settings opened"], heard);

        Tap(Settings.closeButton);
        NextFrame();
        Assert.False(Settings.isOpen);
        Assert.False(Pause.paused);
        Assert.Equal(["settings opened", "settings closed"], heard);
    }

    [Fact]
    public void Two_windows_open_hold_play_until_both_are_closed_and_escape_closes_the_top_one_first()
    {
        var wheel = new GameWindow(scene.ui.windowsCanvas!, "Test Wheel", "MainCanvas_SettingsWindow_Title", TypeOfWindow.FortuneWheel)
            .Announce(() => FortuneWheelEvents.FortuneWheelWindowOpened.Publish(), () => FortuneWheelEvents.FortuneWheelWindowClosed.Publish());
        UiEvents.SettingsWindowActive.Publish(true);
        wheel.Show();   // over the settings window
        Assert.Equal(2, Pause.pauseCounter);

        Back();
        Assert.False(wheel.isOpen);
        Assert.True(Settings.isOpen);
        Assert.True(Pause.paused);
        Assert.Equal(1, Pause.pauseCounter);

        Back();
        Assert.False(Settings.isOpen);
        Assert.False(Pause.paused);
        Assert.Equal(["settings opened", "wheel opened", "wheel closed", "settings closed"], heard);

        Runtime.Current.Input.PressKey(Key.Escape);   // nothing left to close: the game goes on
        NextFrame();
        Assert.False(Runtime.Current.HasQuit);
        Assert.True(scene.hud.canvas!.visibleInHierarchy);
    }

    // The hub's windows are held by the coordinator itself, the features' by their setups: in the game they all hold.
    [Theory]
    [InlineData("Fortune Wheel Window Opened", "Fortune Wheel Window Closed", true)]
    [InlineData("Cat Inventory Opened", "Cat Inventory Closed", true)]
    [InlineData("Daily Missions Opened", "Daily Missions Closed", true)]
    [InlineData("Offer Wall Opened", "Offer Wall Closed", true)]
    [InlineData("Settings Window Opened", "Settings Window Closed", true)]
    [InlineData("Payouts Opened", "Payouts Closed", true)]
    [InlineData("GDPR Window Opened", "GDPR Window Closed", true)]
    [InlineData("Button Boosters Window Opened", "Button Boosters Window Closed", false)]
    public void In_the_game_each_window_that_holds_play_pauses_while_it_is_open(string opened, string closed, bool holds)
    {
        DeclaredEvents.Named<GameEvent>(opened).Publish();
        Assert.Equal(holds, Pause.paused);
        Assert.Equal(holds ? 1 : 0, Pause.pauseCounter);
        DeclaredEvents.Named<GameEvent>(closed).Publish();
        Assert.False(Pause.paused);
    }

    [Fact]
    public void A_false_window_event_hides_it_at_once()
    {
        // No frame runs between the two events or before the checks, so opening, closing and
        // releasing the pause must all happen inside Publish.
        UiEvents.SettingsWindowActive.Publish(true);
        UiEvents.SettingsWindowActive.Publish(false);
        Assert.False(Settings.isOpen);
        Assert.Equal(["settings opened", "settings closed"], heard);
        Assert.False(Pause.paused);
    }

    [Fact]
    public void The_sound_and_vibration_switches_flip_and_say_so()
    {
        var audio = EngineObject.FindObjectOfType<AudioManager>()!;
        UiEvents.SettingsWindowActive.Publish(true);
        var sound = scene.ui.soundButton!;
        var vibration = scene.ui.vibrationButton!;
        // The text is kept as shown and not written out here, so the test holds in whichever
        // language is current.
        string soundOnText = sound.text!;

        // Click acts without a frame and returns true when the button took it. Two clicks must
        // restore both the state and the exact text.
        Assert.True(sound.Click());
        Assert.True(audio.audioOff);
        Assert.NotEqual(soundOnText, sound.text);
        Assert.True(vibration.Click());
        Assert.True(Vibration.vibrationOff);

        Assert.True(sound.Click());
        Assert.False(audio.audioOff);
        Assert.Equal(soundOnText, sound.text);
        Assert.True(vibration.Click());
        Assert.False(Vibration.vibrationOff);
    }

    [Fact]
    public void The_saved_switches_off_show_as_off()
    {
        // The window is not opened first: the buttons have to take the saved state while they are
        // still hidden.
        PersistenceEvents.SoundButtonOff.Publish();
        PersistenceEvents.VibrationButtonOff.Publish();
        Assert.Equal(Localization.Current.Translate("MainCanvas_SettingsWindow_SoundOff"), scene.ui.soundButton!.text);
        Assert.Equal(Localization.Current.Translate("MainCanvas_SettingsWindow_VibrationOff"), scene.ui.vibrationButton!.text);
        Assert.True(Vibration.vibrationOff);
    }

    [Fact]
    public void Switching_the_language_changes_every_bound_text_on_screen_and_back()
    {
        var loc = Localization.Current;
        UiEvents.SettingsWindowActive.Publish(true);
        SlotsEvents.ExtraSlotChancePopupActive.Publish(true);
        var labels = Runtime.Current.Ui.Canvases.SelectMany(c => c.Descendants()).OfType<Label>()
            .Where(l => loc.BindingOf(l) is not null).ToList();
        Assert.True(labels.Count >= 10, $"only {labels.Count} bound labels");
        var english = labels.ToDictionary(l => l, l => l.text);

        var german = scene.ui.languageChanger!._buttons.Single(b => b.language == Localization.German).button;
        Assert.True(german.Click());
        Assert.Equal(Localization.German, loc.CurrentLanguage);
        // Language names are written in their own language, so those two may read the same.
        var unchanged = labels.Where(l => l.text == english[l] && !loc.BindingOf(l)!.key.Contains("_Language_")).Select(l => loc.BindingOf(l)!.key).ToList();
        Assert.True(unchanged.Count == 0, "still in English: " + string.Join(", ", unchanged));
        Assert.False(german.interactable);
        Assert.True(german.selected);
        Assert.False(german.looksUnavailable);   // chosen, not switched off
        Assert.All(scene.ui.languageChanger._buttons.Where(b => b.language != Localization.German), b => Assert.True(b.button.interactable && !b.button.selected));
        Assert.Equal(Localization.German, SettingsStore.GetString(Localization.LanguageSettingKey));

        scene.ui.languageChanger.ChangeLanguage(Localization.English);
        Assert.All(labels, l => Assert.Equal(english[l], l.text));
    }

    [Fact]
    public void The_extra_spin_popup_queues_and_its_video_button_asks_for_the_video_once()
    {
        int asked = 0;
        SlotsEvents.ClickedVideoForExtraSlotChance.Listen(() => asked++);
        var popup = scene.ui.extraSlotChancePopup!;
        UiEvents.SettingsWindowActive.Publish(true);
        SlotsEvents.ExtraSlotChancePopupActive.Publish(true);
        Assert.False(popup.isOpen);   // waits behind the open window
        Settings.Close();
        NextFrame();
        Assert.True(popup.isOpen);

        Assert.True(scene.ui.extraSlotChanceVideoButton!.Click());
        Assert.False(popup.isOpen);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void The_free_roll_counts_down_then_shows_it_is_due()
    {
        var hud = scene.hud;
        SlotsEvents.FreeThreeSevensRollAvailableActive.Publish(false);
        SlotsEvents.FreeThreeSevensRollTimeRemainingTextUpdated.Publish(247f);
        Assert.True(hud.freeRollCoolDown!.visibleInHierarchy);
        Assert.False(hud.freeRollAvailable!.visibleInHierarchy);
        Assert.Contains("04:07", hud.freeRollTimeText!.text);
        SlotsEvents.FreeThreeSevensRollTimeRemainingTextUpdated.Publish(-0.3f);
        Assert.Contains("00:00", hud.freeRollTimeText.text);

        SlotsEvents.FreeThreeSevensRollAvailableActive.Publish(true);
        Assert.True(hud.freeRollAvailable.visibleInHierarchy);
        Assert.False(hud.freeRollCoolDown.visibleInHierarchy);
    }

    [Fact]
    public void Ten_balance_changes_within_a_quarter_second_run_one_pulse_and_show_the_last_value()
    {
        var pulse = scene.ui.tokensPulse!;
        var scales = new List<float>();
        // Ten changes, 0.02 seconds apart, take 0.2 seconds, which falls within the growing part
        // of a single pulse.
        for (int i = 1; i <= 10; i++)
        {
            EconomyEvents.TokensBalanceUpdated.Publish(100 + i);
            Runtime.Current.Frame(0.02f);
            scales.Add(pulse.container.scale.X);
        }
        Assert.Equal(UiFormats.Balance(110), scene.hud.tokensText!.text);
        // Zip pairs each sample with the next, and the scale may not drop by more than 0.0001. A
        // pulse restarted by a later change would fall back and break the rise.
        Assert.True(scales.Zip(scales.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "the pulse restarted: " + string.Join(" ", scales));
        // Half a second lets the pulse finish. The scale must end at exactly 1, or repeated pulses
        // would slowly change the size of the counter.
        Runtime.Current.RunFor(0.5f);
        Assert.False(pulse.isAnimating);
        Assert.Equal(1f, pulse.container.scale.X);
    }

    [Fact]
    public void The_next_token_text_fills_its_placeholder_in_either_language()
    {
        PlayfieldEvents.NextCoinTextActive.Publish(true);
        PlayfieldEvents.NextCoinSlotBoxTextUpdated.Publish(7);
        var text = scene.hud.nextCoinText!;
        Assert.True(text.visibleInHierarchy);
        Assert.Equal("+1 in 7s", text.text);
        Localization.Current.SetCurrentLanguageAll(Localization.German);
        Assert.Equal("+1 in 7 s", text.text);
        PlayfieldEvents.NextCoinSlotBoxTextUpdated.Publish(6);
        Assert.Equal("+1 in 6 s", text.text);
    }

    [Fact]
    public void The_test_overlay_shows_the_smoothed_frame_rate_and_the_coins_only_when_asked()
    {
        var info = scene.ui.displayInfo!;
        Assert.False(info.shown);
        info.shown = true;
        // The rate is smoothed, so one frame would not be enough; 200 frames of 1/50 give four
        // seconds to settle at 50.
        for (int i = 0; i < 200; i++) Runtime.Current.Frame(1 / 50f);
        Assert.Equal($"FPS: 50    Coins: {scene.coinsWorld.childCount}", info.textInfo!.text);
    }

    /// <summary>
    /// In the last row 1 / 0.021 is about 47.6, which is shown as 48.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, "FPS: 1    Coins: 3")]
    [InlineData(1 / 60f, 120, "FPS: 60    Coins: 120")]
    [InlineData(0.021f, 0, "FPS: 48    Coins: 0")]   // rounded up
    public void The_overlay_line(float deltaTime, int coins, string line) => Assert.Equal(line, Display_info.Line(deltaTime, coins));

    private sealed class Browser(bool works = true) : Zolvani.Platform.IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool Open(Uri url) { opened.Add(url.AbsoluteUri); return works; }
    }

    /// <summary>
    /// Only absolute http and https addresses pass. "example.org" is refused for lack of a scheme,
    /// and empty or null text gives false without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/credits", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Credit_and_licence_links_open_only_web_addresses(string? url, bool opens)
    {
        var browser = new Browser();
        // The recorder must be registered before OpenLink runs, because the opener is taken from
        // the services during the call.
        Runtime.Current.Services.Register<Zolvani.Platform.IUrlOpener>(browser);
        Assert.Equal(opens, UIManager.OpenLink(url));
        Assert.Equal(opens ? 1 : 0, browser.opened.Count);
    }

    [Fact]
    public void The_settings_window_opens_the_configured_pages()
    {
        var browser = new Browser();
        Runtime.Current.Services.Register<Zolvani.Platform.IUrlOpener>(browser);
        scene.ui.OpenVectorPikCredits();
        scene.ui.OpenAttributionStatement();
        // The recorder keeps AbsoluteUri, which is a normalised form: a bare host gains a trailing
        // slash, for example. The configured addresses must already be written that way for this
        // comparison to hold.
        Assert.Equal([Quillo.Rembry.GameConfig.Current.creditsUrl, Quillo.Rembry.GameConfig.Current.licenceUrl], browser.opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_that_no_browser_opens_is_shown_on_screen_with_its_address(bool browserWorks)
    {
        Runtime.Current.Services.Register<Zolvani.Platform.IUrlOpener>(new Browser(browserWorks));
        UiEvents.SettingsWindowActive.Publish(true);
        Runtime.Current.Frames(2);
        scene.ui.OpenVectorPikCredits();
        Runtime.Current.Frames(2);
        Assert.Equal(!browserWorks, scene.ui.linkNotice!.isOpen);
        if (browserWorks) return;
        Assert.Equal(new Uri(Quillo.Rembry.GameConfig.Current.creditsUrl).AbsoluteUri, scene.ui.linkNoticeAddress!.text);
        Assert.True(scene.ui.settingsWindow!.isOpen);   // over the settings, which stay
        scene.ui.linkNotice.Close();
        Assert.True(scene.ui.settingsWindow.isOpen);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1400, 800)]    // a landscape window
    [InlineData(400, 1200)]    // narrow
    public void Every_text_fits_its_box_in_both_languages_at_any_window_size(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        UiEvents.SettingsWindowActive.Publish(true);
        PlayfieldEvents.NextCoinTextActive.Publish(true);
        PlayfieldEvents.NextCoinSlotBoxTextUpdated.Publish(58);
        foreach (var language in Localization.Current.languages)
        {
            Localization.Current.SetCurrentLanguageAll(language);
            var labels = Runtime.Current.Ui.Canvases.SelectMany(c => c.Descendants()).OfType<Label>()
                .Where(l => Localization.Current.BindingOf(l) is not null).ToList();
            var clipped = labels.Where(l => !l.GetLayout().fits).Select(l => $"{l.path}: '{l.text}'").ToList();
            Assert.True(clipped.Count == 0, $"{language} at {width}x{height}: " + string.Join("; ", clipped));
            // And every window's card stays on screen.
            foreach (var card in new[] { Settings.card, scene.ui.extraSlotChancePopup!.card })
            {
                var r = card.rect;
                Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"{card.name} at {r} off a {width}x{height} screen");
            }
        }
    }

    [Fact]
    public void Numbers_already_shown_are_written_again_in_the_new_language()
    {
        // The amount is published only once. The language switch alone must format it again, which
        // swaps the grouping and decimal signs: 1,234.50 becomes 1.234,50.
        EconomyEvents.MoneyBalanceUpdated.Publish(1234.5f);
        Assert.Equal("1,234.50", scene.hud.moneyText!.text);
        Localization.Current.SetCurrentLanguageAll(Localization.German);
        Assert.Equal("1.234,50", scene.hud.moneyText.text);
    }

    [Fact]
    public void A_feature_adds_its_hud_button_window_and_marker_in_a_few_lines()
    {
        // Its window announces the feature's own events, which the feature's setup lets hold play.
        var window = new GameWindow(scene.ui.windowsCanvas!, "Cats Window", "MainCanvas_SettingsWindow_Title", TypeOfWindow.catInventory)
            .Announce(() => CatsEvents.CatInventoryOpened.Publish(), () => CatsEvents.CatInventoryClosed.Publish());
        var button = scene.ui.AddHudButton("Cats Button", "cat", "MainCanvas_HUD_SettingsButton", window.Show);
        var marker = UIManager.AddMarker(button);
        PlayfieldEventsProbe.NewCat(marker);
        Assert.True(marker.visibleInHierarchy);

        Tap(button);
        Assert.True(window.isOpen);
        Assert.False(marker.visible);   // looked at
        Assert.True(Pause.paused);
        Assert.True(button.rect.y > scene.ui.hudButtons[0].rect.yMax);   // below the settings button
    }

    // The marker's two rows, as the cat feature would write them.
    private static class PlayfieldEventsProbe
    {
        public static void NewCat(Panel marker)
        {
            CatsEvents.CatInventoryOpened.Listen(UIManager.Mark(marker, false));
            Zolvani.Game.Playfield.PlayfieldEvents.AddCatToInventoryNewIcon.Listen(UIManager.Mark(marker, true));
            Zolvani.Game.Playfield.PlayfieldEvents.AddCatToInventoryNewIcon.Publish();
        }
    }

    [Fact]
    public void A_popup_asked_for_twice_while_it_waits_shows_once()
    {
        var popup = scene.ui.extraSlotChancePopup!;
        UiEvents.SettingsWindowActive.Publish(true);
        SlotsEvents.ExtraSlotChancePopupActive.Publish(true);
        SlotsEvents.ExtraSlotChancePopupActive.Publish(true);
        Settings.Close();
        NextFrame();
        Assert.True(popup.isOpen);
        popup.Close();
        NextFrame();
        NextFrame();
        Assert.False(popup.isOpen);
    }
}
