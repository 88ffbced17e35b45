using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Tests.Ui;

/// <summary>The hub's windows on the real game scene: opened from the HUD through the queue, holding play, closed by button or back key.</summary>
public sealed class UiHubTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("zolvani-uihub").FullName;
    private readonly GameScene.Refs scene;
    private readonly TestWorld world = TestWorld.Begin();
    private readonly List<string> heard = new();

    public UiHubTests()
    {
        scene = GameApp.Start(new GameOptions { dataDir = dataDir, seed = 3, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        Runtime.Current.Frames(2);
        UiEvents.SettingsWindowOpened.Listen(() => heard.Add("settings opened"));
        UiEvents.SettingsWindowClosed.Listen(() => heard.Add("settings closed"));
        UiEvents.FortuneWheelWindowOpened.Listen(() => heard.Add("wheel opened"));
        UiEvents.FortuneWheelWindowClosed.Listen(() => heard.Add("wheel closed"));
    }

    public void Dispose()
    {
        world.Latest().Quit();
        world.End();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private PauseManager Pause => scene.managers.GetComponent<PauseManager>()!;
    private GameWindow Settings => scene.ui.settingsWindow!;

    private static void Frame() => Runtime.Current.Frame(1 / 60f);

    // A tap goes down on one frame and up on the next.
    private static void Tap(Widget w)
    {
        Runtime.Current.Ui.Tap(w);
        Frame();
        Frame();
    }

    // The key goes down on one frame and up on the next, so a second press is read two frames later.
    private static void Back()
    {
        Runtime.Current.Input.PressKey(Key.Escape);
        Frame();
        Frame();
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
        Frame();
        Assert.False(Settings.isOpen);
        Assert.False(Pause.paused);
        Assert.Equal(["settings opened", "settings closed"], heard);
    }

    [Fact]
    public void Two_windows_open_hold_play_until_both_are_closed_and_escape_closes_the_top_one_first()
    {
        var wheel = new GameWindow(scene.ui.windowsCanvas!, "Test Wheel", "MainCanvas_SettingsWindow_Title", TypeOfWindow.FortuneWheel);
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
        Frame();
        Assert.False(Runtime.Current.HasQuit);
        Assert.True(scene.hud.canvas!.visibleInHierarchy);
    }

    [Fact]
    public void A_false_window_event_hides_it_at_once()
    {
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
        string soundOnText = sound.text!;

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
        UiEvents.ExtraSlotChancePopupActive.Publish(true);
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
        Assert.All(scene.ui.languageChanger._buttons.Where(b => b.language != Localization.German), b => Assert.True(b.button.interactable));
        Assert.Equal(Localization.German, SettingsStore.GetString(Localization.LanguageSettingKey));

        scene.ui.languageChanger.ChangeLanguage(Localization.English);
        Assert.All(labels, l => Assert.Equal(english[l], l.text));
    }

    [Fact]
    public void The_extra_spin_popup_queues_and_its_video_button_asks_for_the_video_once()
    {
        int asked = 0;
        UiEvents.ClickedVideoForExtraSlotChance.Listen(() => asked++);
        var popup = scene.ui.extraSlotChancePopup!;
        UiEvents.SettingsWindowActive.Publish(true);
        UiEvents.ExtraSlotChancePopupActive.Publish(true);
        Assert.False(popup.isOpen);   // waits behind the open window
        Settings.Close();
        Frame();
        Assert.True(popup.isOpen);

        Assert.True(scene.ui.extraSlotChanceVideoButton!.Click());
        Assert.False(popup.isOpen);
        Assert.Equal(1, asked);
    }
}
