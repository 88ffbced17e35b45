/*
 * Drives an AudioManager through the event bus and checks which clips start, how many music
 * requests musicTriggers counts and what stays audible. A test calls LoadAudio first, which
 * installs the recording backend and builds the scene, then publishes events and advances time
 * with Frame or RunFor. backend.started lists the clips in the order they started, while
 * backend.inner knows the voices still alive, so a sound that never started can be told from one
 * that has ended. The integers published are SoundNames values, such as 8 for coinFall.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Ui;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Boosters;

namespace Zolvani.Game.Tests.Ui.Audio;

public sealed class AudioManagerRequestTests : AudioTestBase
{
    /// <summary>
    /// Payloads are text so that one table can serve both the integer and the boolean events;
    /// Publish turns them back into typed values.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        // event, what the test publishes, the clip that must start
        { "Play Sound", "8", "coinFall" },
        { "Play Sound", "17", "Merge" },
        { "Play Loop Sound", "15", "spinningWheelStart" },
        { "Play Music", "13", "tripleSevenMusic" },
        { "Button Boosters Modal Window Active", "true", "openBoosterMenu" },
        { "Button Boosters Modal Window Active", "false", "openBoosterMenu" },
        { "Non Button Boosters Modal Window Active", "false", "openBoosterMenu" },
    };

    /// <summary>
    /// The payload's text selects the event type: "true" and "false" go to a GameEvent&lt;bool&gt;,
    /// anything else to a GameEvent&lt;int&gt;. Text that is neither makes int.Parse throw and
    /// fails the test.
    /// </summary>
    private static void Publish(string name, string payload)
    {
        if (bool.TryParse(payload, out var flag)) DeclaredEvents.Named<GameEvent<bool>>(name).Publish(flag);
        else DeclaredEvents.Named<GameEvent<int>>(name).Publish(int.Parse(payload));
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_starts_its_clip(string name, string payload, string clip)
    {
        LoadAudio();
        Publish(name, payload);
        // Comparing the whole list also catches a second clip started by the same request.
        Assert.Equal([clip], backend.started);
    }

    [Fact]
    public void Default_table_plays_every_sound_by_its_own_name()
    {
        LoadAudio();
        foreach (var name in Enum.GetValues<SoundNames>()) audio.PlaySound(name);
        // GetValues and GetNames both order by the enum's value, so the two sequences line up
        // entry by entry.
        Assert.Equal(Enum.GetNames<SoundNames>(), backend.started);
    }

    [Theory]
    [InlineData("Play Sound", -1)]
    [InlineData("Play Sound", 18)]
    [InlineData("Play Sound", 9)] // catFall, left out of the table below
    [InlineData("Play Loop Sound", 99)]
    [InlineData("Play Music", 9)]
    [InlineData("Play Music", int.MinValue)]
    public void Index_without_a_clip_plays_nothing_and_raises_nothing(string name, int index)
    {
        // catFall is a real SoundNames value with its entry removed, so index 9 tests a gap inside
        // the range, while -1, 99 and int.MinValue test numbers with no entry at all.
        var table = Sounds.DefaultTable().Where(s => s.audioName != SoundNames.catFall).ToArray();
        LoadAudio(table: table);
        DeclaredEvents.Named<GameEvent<int>>(name).Publish(index);
        Frame();
        Assert.Empty(backend.started);
        Assert.Equal(0, audio.musicTriggers);
        // Complaints holds every log entry above Info, so a missing clip may not even cause a
        // warning.
        Assert.Empty(Complaints);
    }

    [Fact]
    public void Scene_table_overrides_the_clip_and_a_later_entry_wins()
    {
        // LoadAudio registers lengths only for clips named after a SoundNames value, so this
        // clip's length is set by hand.
        backend.inner.SetClipLength("bigClink", 0.3f);
        // The default coinFall entry stays in the table and the new one follows it, which makes
        // this a test of duplicates: the last entry decides.
        var table = Sounds.DefaultTable().Append(new Sounds(SoundNames.coinFall, "bigClink")).ToArray();
        LoadAudio(table: table);
        AudioEvents.PlaySound.Publish((int)SoundNames.coinFall);
        Assert.Equal(["bigClink"], backend.started);
    }

    [Fact]
    public void Effects_overlap_and_end_after_their_clip()
    {
        LoadAudio();
        AudioEvents.PlaySound.Publish(8);
        AudioEvents.PlaySound.Publish(8);
        Assert.Equal(2, Audible);
        // Both voices began together and last 0.5 s, so shortly after that none may be left.
        // VoiceCount would also reveal a finished voice that was never released.
        RunFor(EffectSeconds + 0.05f);
        Assert.Equal(0, backend.inner.VoiceCount);
    }

    [Fact]
    public void Loop_sound_loops_follows_the_wheel_speed_and_stops_with_its_pitch_reset()
    {
        LoadAudio();
        AudioEvents.PlayLoopSound.Publish(15);
        AudioEvents.ChangeSpeedLoopSound.Publish(1.5f);
        // One pass of the clip takes 2 s at normal pitch and less at 1.5, so still playing after 4
        // s is only possible if it loops.
        RunFor(LoopSeconds * 2);
        Assert.True(audio.loopingSound.isPlaying);
        Assert.Equal(1.5f, audio.loopingSound.pitch);

        AudioEvents.StopLoopSound.Publish();
        Assert.False(audio.loopingSound.isPlaying);
        // The speed belongs to the spin that ended; leaving 1.5 on the source would carry it into
        // later use.
        Assert.Equal(1f, audio.loopingSound.pitch);
        Assert.Equal(0, backend.inner.VoiceCount);
    }

    [Fact]
    public void Disabled_manager_hears_no_requests()
    {
        LoadAudio();
        // The manager is disabled after LoadAudio has run a frame, so this covers one that was
        // already up and listening.
        audio.enabled = false;
        AudioEvents.PlaySound.Publish(8);
        AudioEvents.PlayMusic.Publish(12);
        Assert.Empty(backend.started);
    }
}

public sealed class AudioManagerMusicTests : AudioTestBase
{
    /// <summary>
    /// Seconds a music fade lasts. Tests add 0.05 s when they need it to be over, and run twice its
    /// length to show that no fade took place.
    /// </summary>
    private const float Fade = 1f;

    /// <summary>
    /// The state after a completed fade: the track has stopped, no request is counted and no voice
    /// remains. The volume must be back at 1, or the next track would start silent.
    /// </summary>
    private void AssertFadedOut()
    {
        Assert.False(audio.music.isPlaying);
        Assert.Equal(1f, audio.music.volume);
        Assert.Equal(0, audio.musicTriggers);
        Assert.Equal(0, backend.inner.VoiceCount);
    }

    [Fact]
    public void Overlapping_rain_streams_start_the_music_once_and_the_first_end_fades_it()
    {
        LoadAudio();
        AudioEvents.PlayMusic.Publish(11);
        RunFor(3f);
        AudioEvents.PlayMusic.Publish(11);
        // The second stream neither restarts the track nor adds a request.
        Assert.Equal(["rainingCoinsMusic"], backend.started);
        // A restart at the second request would have put the playback time back near zero instead
        // of about 3 s.
        Assert.True(audio.music.time > 2.9f);
        Assert.Equal(1, audio.musicTriggers);

        AudioEvents.StopMusic.Publish();
        RunFor(Fade / 2);
        Assert.True(audio.music.isPlaying);
        // Halfway through, the volume should be near 0.5; the wide range avoids tying the test to
        // an exact curve or frame.
        Assert.InRange(audio.music.volume, 0.3f, 0.7f);
        RunFor(Fade / 2 + 0.05f);
        AssertFadedOut();

        // The second stream's end finds nothing left to stop.
        AudioEvents.StopMusic.Publish();
        Frame();
        AssertFadedOut();
    }

    [Fact]
    public void Heat_wave_replaces_the_rain_music_and_needs_two_stops()
    {
        LoadAudio();
        AudioEvents.PlayMusic.Publish(11);
        RunFor(1f);
        AudioEvents.PlayMusic.Publish(12);
        Assert.Equal("heatWaveMusic", audio.music.clip);
        Assert.Equal(2, audio.musicTriggers);
        // One voice means the rain track was replaced, not left playing underneath.
        Assert.Equal(1, backend.inner.VoiceCount);

        AudioEvents.StopMusic.Publish();
        // Two requests are counted, so the first stop only lowers the count to 1. Twice the fade
        // time passes to show that it started no fade.
        RunFor(Fade * 2);
        Assert.True(audio.music.isPlaying);
        Assert.Equal(1f, audio.music.volume);
        Assert.Equal(1, audio.musicTriggers);

        AudioEvents.StopMusic.Publish();
        RunFor(Fade + 0.05f);
        AssertFadedOut();
    }

    /// <summary>
    /// The order matters: heat wave after rain takes over and raises the count to 2, but rain after
    /// heat wave changes neither the track nor the count.
    /// </summary>
    [Fact]
    public void Rain_during_the_heat_wave_keeps_the_heat_wave_music_without_a_request()
    {
        LoadAudio();
        AudioEvents.PlayMusic.Publish(12);
        AudioEvents.PlayMusic.Publish(11);
        Assert.Equal("heatWaveMusic", audio.music.clip);
        Assert.Equal(1, audio.musicTriggers);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(13)]
    public void Music_asked_for_while_the_last_track_fades_takes_over_at_full_volume(int track)
    {
        LoadAudio();
        AudioEvents.PlayMusic.Publish(12);
        AudioEvents.StopMusic.Publish();
        // The stop has brought the count to 0 but the track is still audible at reduced volume, so
        // the new request arrives in the middle of a fade. It must count as 1 and restore full
        // volume at once.
        RunFor(Fade / 2);
        AudioEvents.PlayMusic.Publish(track);
        Assert.Equal(1, audio.musicTriggers);
        Assert.Equal(1f, audio.music.volume);

        // The old fade must not silence or stop the new track when its second is up.
        RunFor(Fade * 2);
        Assert.True(audio.music.isPlaying);
        Assert.Equal(((SoundNames)track).ToString(), audio.music.clip);
        Assert.Equal(1f, audio.music.volume);
    }

    /// <summary>
    /// If the count could go negative, two stray stops would leave it at -2 and the next request
    /// would bring it to -1 instead of 1.
    /// </summary>
    [Fact]
    public void Stop_music_with_nothing_playing_keeps_the_count_at_zero()
    {
        LoadAudio();
        AudioEvents.StopMusic.Publish();
        AudioEvents.StopMusic.Publish();
        AudioEvents.PlayMusic.Publish(13);
        Assert.Equal(1, audio.musicTriggers);
        AudioEvents.StopMusic.Publish();
        RunFor(Fade + 0.05f);
        AssertFadedOut();
    }
}

public sealed class AudioManagerSwitchTests : AudioTestBase
{
    [Fact]
    public void Sound_off_silences_music_of_every_request_and_the_loop()
    {
        LoadAudio();
        AudioEvents.PlayMusic.Publish(12);
        AudioEvents.PlayMusic.Publish(13);
        AudioEvents.PlayLoopSound.Publish(6);

        // Two music requests are outstanding here. Switching sound off clears them together, where
        // StopMusic would have to come once for each.
        audio.DisableAllSound();
        Assert.False(audio.loopingSound.isPlaying);
        // The loop is checked before any time passes because it stops at once, while the music is
        // given the length of a fade.
        RunFor(1.05f);
        Assert.False(audio.music.isPlaying);
        Assert.Equal(0, audio.musicTriggers);
        Assert.Equal(0, backend.inner.VoiceCount);
    }

    [Fact]
    public void With_sound_off_no_event_makes_a_sound_and_turning_it_on_restarts_nothing()
    {
        LoadAudio();
        audio.DisableAllSound();
        AudioEvents.PlaySound.Publish(0);
        AudioEvents.PlayLoopSound.Publish(6);
        AudioEvents.PlayMusic.Publish(11);
        // The sound is also asked for by a window event and by a direct PlaySound call, so the
        // switch has to hold on every route and not just for the audio events.
        BoostersEvents.ButtonBoostersModalWindowActive.Publish(true);
        audio.PlaySound(SoundNames.Merge);
        Frame();
        Assert.Empty(backend.started);

        audio.EnableAllSound();
        RunFor(1f);
        Assert.Empty(backend.started);
        Assert.False(audio.music.isPlaying);

        // The rain that asked while sound was off ends: nothing to stop, nothing owed.
        AudioEvents.StopMusic.Publish();
        Assert.Equal(0, audio.musicTriggers);

        // New requests are heard again.
        AudioEvents.PlayMusic.Publish(11);
        Assert.True(audio.music.isPlaying);
        Assert.Equal(1, audio.musicTriggers);
    }
}

public sealed class AudioManagerPauseTests : AudioTestBase
{
    [Fact]
    public void Pause_ends_the_loop_but_event_music_plays_on_audibly()
    {
        LoadAudio(withPause: true);
        AudioEvents.PlayMusic.Publish(12);
        AudioEvents.PlayLoopSound.Publish(6);
        AudioEvents.ChangeSpeedLoopSound.Publish(1.3f);
        Frame();

        UiEvents.SettingsWindowOpened.Publish();
        Frame();
        Assert.True(Runtime.Current.Audio.Paused);
        Assert.False(audio.loopingSound.isPlaying);
        Assert.Equal(1f, audio.loopingSound.pitch);

        // The playback position is compared across the pause because isPlaying alone would not
        // show a track that is frozen; it must advance by about 2 s.
        float before = audio.music.time;
        RunFor(2f);
        Assert.True(audio.music.isPlaying);
        Assert.Equal(1f, audio.music.volume);
        Assert.InRange(audio.music.time - before, 1.9f, 2.1f);
        Assert.Equal(1, Audible);

        UiEvents.SettingsWindowClosed.Publish();
        // The wait is longer than a fade, so a fade or restart set off by resuming would show in
        // the volume or the count.
        RunFor(1.5f);
        Assert.False(Runtime.Current.Audio.Paused);
        Assert.True(audio.music.isPlaying);
        Assert.Equal(1f, audio.music.volume);
        Assert.Equal(1, audio.musicTriggers);
    }

    [Fact]
    public void Sounds_asked_for_during_the_pause_are_heard()
    {
        // A window holds play, as the fortune wheel's does while its spin loop and its stop jingle play inside it.
        LoadAudio(withPause: true);
        UiEvents.OfferWallOpened.Publish();
        Frame();
        AudioEvents.PlayLoopSound.Publish(15);
        Frame();
        Assert.True(audio.loopingSound.isPlaying);
        Assert.Equal(1, Audible);

        AudioEvents.StopLoopSound.Publish();
        AudioEvents.PlaySound.Publish(16);
        Assert.Equal(["spinningWheelStart", "spinningWheelStop"], backend.started);
        // Only the stop jingle is audible: the loop ended just before it, although both clips
        // appear in the journal.
        Assert.Equal(1, Audible);
    }

    [Fact]
    public void Music_nobody_waits_for_fades_out_through_a_short_pause()
    {
        LoadAudio(withPause: true);
        AudioEvents.PlayMusic.Publish(11);
        // The count is now 0 while the track still plays, the one moment when "is playing" and "is
        // wanted" disagree.
        AudioEvents.StopMusic.Publish();
        Frame();

        // Paused and resumed while the track fades: resuming must not bring back music that was owed to no one.
        CoreEvents.PauseGame.Publish();
        Frame();
        CoreEvents.ResumeGame.Publish();
        RunFor(1.5f);
        Assert.False(audio.music.isPlaying);
        Assert.Equal(0, backend.inner.VoiceCount);
        Assert.Equal(1f, audio.music.volume);
    }

    [Fact]
    public void After_a_pause_music_asked_for_is_at_full_volume()
    {
        LoadAudio(withPause: true);
        UiEvents.GdprWindowOpened.Publish();
        Frame();
        UiEvents.GdprWindowClosed.Publish();
        // The request comes 0.3 s after the window closes, sooner than a one-second fade would
        // finish, so a volume change still running from the resume would spoil the new track.
        RunFor(0.3f);
        AudioEvents.PlayMusic.Publish(13);
        RunFor(1f);
        Assert.True(audio.music.isPlaying);
        Assert.Equal(1f, audio.music.volume);
    }
}
