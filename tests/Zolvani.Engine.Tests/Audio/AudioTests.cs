/*
 * Checks the audio system and its sources against a backend that plays nothing and only notes what
 * it was told. Each test installs a new RecordingBackend, drives a source through the simulated
 * runtime in frames of 0.1 s, and compares what the source reports, such as isPlaying and time,
 * with the voices the backend holds. The sources learn clip lengths from the backend, so a clip's
 * length must be entered there before it can play to its end. Later tests swap in a second or a
 * silent backend and quit the runtime.
 */
namespace Zolvani.Engine.Tests.Audio;

/// <summary>A backend that knows some clip lengths and records what it is asked to do.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// The state of one started sound. It stays in Voices after stopping, so a test can still look
    /// at it.
    /// </summary>
    public sealed class Voice
    {
        public required string Clip;
        public float Volume, Pitch, StartTime;
        public bool Loop, Paused, Stopped;
    }

    /// <summary>
    /// Clip lengths in seconds. A clip that is missing here counts as one of unknown length.
    /// </summary>
    public readonly Dictionary<string, float> Lengths = new();
    public readonly Dictionary<int, Voice> Voices = new();
    /// <summary>
    /// Holds starts, stops, pauses and resumes in order. Changes of volume, pitch and loop are not
    /// noted here and show only on the voice.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool ShutDown;
    /// <summary>
    /// Raised before use, so the first voice is number 1; tests rely on that when they read
    /// Voices[1].
    /// </summary>
    private int next;

    /// <summary>
    /// Live includes paused voices, Audible leaves them out.
    /// </summary>
    public IEnumerable<Voice> Live => Voices.Values.Where(v => !v.Stopped);
    public IEnumerable<Voice> Audible => Live.Where(v => !v.Paused);

    public bool TryGetClipLength(string clip, out float seconds) => Lengths.TryGetValue(clip, out seconds);

    public int Play(string clip, float volume, float pitch, bool loop, float startTime)
    {
        Calls.Add($"play {clip}");
        Voices[++next] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, StartTime = startTime };
        return next;
    }

    /// <summary>
    /// A number that was never handed out throws here, as in the methods below, so a call for a
    /// voice that does not exist fails the test.
    /// </summary>
    public void Stop(int voice) { Calls.Add("stop"); Voices[voice].Stopped = true; }
    public void Pause(int voice) { Calls.Add("pause"); Voices[voice].Paused = true; }
    public void Resume(int voice) { Calls.Add("resume"); Voices[voice].Paused = false; }
    public void SetVolume(int voice, float volume) => Voices[voice].Volume = volume;
    public void SetPitch(int voice, float pitch) => Voices[voice].Pitch = pitch;
    public void SetLoop(int voice, bool loop) => Voices[voice].Loop = loop;
    public void Shutdown() => ShutDown = true;
}

public class AudioSourceTests : WorldTest
{
    private const float Dt = 0.1f;
    private readonly RecordingBackend backend = new();
    private readonly AudioSystem audio;

    /// <summary>
    /// Installs the recorder on the current runtime's audio system. The two lengths used throughout
    /// are 0.25 s for click and 1 s for music.
    /// </summary>
    public AudioSourceTests()
    {
        audio = Runtime.Current.Audio;
        backend.Lengths["click"] = 0.25f;
        backend.Lengths["music"] = 1f;
        audio.Install(backend);
    }

    private static AudioSource NewSource(string? clip = "music", bool loop = false)
    {
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        return src;
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops_by_itself()
    {
        var src = NewSource();
        src.Play();
        Assert.True(src.isPlaying);
        // Nine frames are 0.9 s of the one-second clip. Two more pass its end, after which the
        // time reads 0 again.
        Runtime.Current.Frames(9, Dt);
        Assert.True(src.isPlaying);
        Assert.Equal(0.9f, src.time, 3);

        Runtime.Current.Frames(2, Dt);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        Assert.Empty(backend.Live); // the backend was told too
    }

    [Fact]
    public void Pitch_speeds_up_playback_time()
    {
        var src = NewSource();
        src.pitch = 2f;
        src.Play();
        // Four frames at double pitch cover 0.8 s of the clip; two more would make 1.2 s, past its
        // end.
        Runtime.Current.Frames(4, Dt);
        Assert.Equal(0.8f, src.time, 3);
        Runtime.Current.Frames(2, Dt);
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// Without a length there is no telling when a clip ends, so a single play must not report
    /// itself as playing forever. The empty call list shows that the backend is not even asked.
    /// </summary>
    [Fact]
    public void A_clip_of_unknown_length_is_over_at_once_unless_it_loops()
    {
        var once = NewSource("mystery");
        once.Play();
        Assert.False(once.isPlaying);
        once.PlayOneShot("mystery");
        Assert.False(once.isPlaying);
        Assert.Empty(backend.Calls);

        var looped = NewSource("mystery", loop: true);
        looped.Play();
        Runtime.Current.Frames(30, Dt);
        Assert.True(looped.isPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_keeps_playing()
    {
        var src = NewSource(loop: true);
        src.Play();
        // 2.5 s of a one-second loop leave 0.5. A single live voice shows that wrapping does not
        // start the sound again.
        Runtime.Current.Frames(25, Dt);
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.time, 2);
        Assert.Single(backend.Live);
    }

    [Fact]
    public void Global_pause_holds_playing_sources_and_resumes_them_where_they_were()
    {
        var music = NewSource(loop: true);
        var menu = NewSource("click");
        // Exempts this source from the global pause, so its click can be heard while the music is
        // held.
        menu.ignoreListenerPause = true;
        music.Play();
        Runtime.Current.Frames(3, Dt);

        audio.Paused = true;
        // The music was the first sound to start, so it is voice 1.
        Assert.True(backend.Voices[1].Paused);
        Runtime.Current.Frames(20, Dt);
        Assert.Equal(0.3f, music.time, 3); // time stood still
        Assert.True(music.isPlaying);      // held, not stopped

        menu.PlayOneShot("click"); // a pause menu's sound still plays
        Assert.Single(backend.Audible);

        audio.Paused = false;
        Assert.False(backend.Voices[1].Paused);
        Runtime.Current.Frames(2, Dt);
        Assert.Equal(0.5f, music.time, 3);
    }

    /// <summary>
    /// The game's own pause and the global one are tracked apart: ending the global pause must not
    /// resume a source that the game paused.
    /// </summary>
    [Fact]
    public void A_source_paused_by_the_game_stays_paused_when_the_global_pause_ends()
    {
        var src = NewSource(loop: true);
        src.Play();
        src.Pause();
        Assert.False(src.isPlaying);
        audio.Paused = true;
        audio.Paused = false;
        Assert.True(backend.Voices[1].Paused);
        Runtime.Current.Frames(5, Dt);
        Assert.Equal(0f, src.time);

        src.UnPause();
        Assert.True(src.isPlaying);
        Assert.False(backend.Voices[1].Paused);
    }

    /// <summary>
    /// A clip started during the pause is remembered and reaches the backend only when the pause
    /// ends. A one-shot would come too late by then, so it is dropped and does not appear in the
    /// calls.
    /// </summary>
    [Fact]
    public void Playing_during_the_global_pause_starts_held_and_one_shots_are_dropped()
    {
        audio.Paused = true;
        var src = NewSource(loop: true);
        src.Play();
        src.PlayOneShot("click");
        Assert.True(src.isPlaying);
        Assert.Empty(backend.Calls); // nothing audible yet

        audio.Paused = false;
        Assert.Equal(new[] { "play music" }, backend.Calls);
    }

    [Fact]
    public void One_shots_overlay_the_clip_and_end_after_their_length()
    {
        var src = NewSource(clip: null);
        src.volume = 0.5f;
        audio.MasterVolume = 0.8f;
        src.PlayOneShot("click", 0.5f);
        src.PlayOneShot("click");
        Assert.True(src.isPlaying);
        // The source volume, the one-shot's own factor and the master volume are multiplied: 0.5 *
        // 0.5 * 0.8 = 0.2, and 0.5 * 1 * 0.8 = 0.4 without a factor. Rounding removes float noise.
        Assert.Equal(new[] { 0.2f, 0.4f }, backend.Live.Select(v => MathF.Round(v.Volume, 4)).ToArray());

        // Three frames are 0.3 s, just past the click's 0.25 s.
        Runtime.Current.Frames(3, Dt);
        Assert.False(src.isPlaying);
        Assert.Empty(backend.Live);
    }

    /// <summary>
    /// No frame is run, so each setter has to reach the playing voice at once. Muting sends 0 but
    /// keeps both volumes, which is why 0.5 * 0.5 = 0.25 returns afterwards.
    /// </summary>
    [Fact]
    public void Volume_mute_and_master_volume_reach_playing_voices()
    {
        var src = NewSource(loop: true);
        src.Play();
        src.volume = 0.5f;
        Assert.Equal(0.5f, backend.Voices[1].Volume);
        audio.MasterVolume = 0.5f;
        Assert.Equal(0.25f, backend.Voices[1].Volume);
        src.mute = true;
        Assert.Equal(0f, backend.Voices[1].Volume);
        src.mute = false;
        Assert.Equal(0.25f, backend.Voices[1].Volume);
    }

    /// <summary>
    /// Both ways must end the clip as well as the one-shot and take the source off the audio
    /// system's list; otherwise a looping voice would go on without an owner.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sources_stop_when_their_object_is_disabled_or_destroyed(bool destroy)
    {
        var src = NewSource(loop: true);
        src.Play();
        src.PlayOneShot("click");
        if (destroy) EngineObject.DestroyImmediate(src.gameObject);
        else src.gameObject.SetActive(false);
        Assert.Empty(backend.Live);
        Assert.Empty(audio.Sources);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_on_an_inactive_source_is_ignored_with_a_warning()
    {
        var logs = new List<string>();
        // Keeps the shared sink so that the finally block can restore it for other tests.
        var sink = EngineLog.Sink;
        EngineLog.Sink = (_, m) => logs.Add(m);
        try
        {
            var src = NewSource();
            src.gameObject.SetActive(false);
            src.Play();
            Assert.False(src.isPlaying);
            Assert.Single(logs);
        }
        finally { EngineLog.Sink = sink; }
    }

    [Fact]
    public void Seeking_restarts_the_voice_at_the_new_time()
    {
        var src = NewSource();
        src.Play();
        // The old voice is stopped and a new one started at 0.75, hence exactly one live voice.
        // The three frames after it reach 1.05 s, past the clip's end.
        src.time = 0.75f;
        Assert.Equal(0.75f, backend.Live.Single().StartTime);
        Runtime.Current.Frames(3, Dt);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Installing_a_backend_moves_playing_sources_onto_it()
    {
        var src = NewSource(loop: true);
        src.Play();
        Runtime.Current.Frames(4, Dt);
        var second = new RecordingBackend();
        // The new backend needs the length too, as it knows nothing of the first one's clips.
        second.Lengths["music"] = 1f;
        audio.Install(second);

        Assert.True(backend.ShutDown);
        Assert.Empty(backend.Live);
        var v = Assert.Single(second.Live);
        // The voice continues at the 0.4 s already played instead of starting over, and it keeps
        // its loop setting.
        Assert.Equal(0.4f, v.StartTime, 3);
        Assert.True(v.Loop);
    }

    /// <summary>
    /// If the copy took over the voice number, destroying it would silence the source it was made
    /// from.
    /// </summary>
    [Fact]
    public void A_clone_of_a_playing_source_does_not_share_its_voice()
    {
        var src = NewSource(loop: true);
        src.Play();
        var copy = EngineObject.Instantiate(src);
        Assert.False(copy.isPlaying);
        EngineObject.DestroyImmediate(copy.gameObject);
        Assert.True(src.isPlaying);
        Assert.Single(backend.Live);
    }

    [Fact]
    public void The_silent_backend_keeps_sources_truthful()
    {
        var silent = new SilentAudioBackend();
        silent.SetClipLength("music", 0.5f);
        audio.Install(silent);
        var src = NewSource();
        src.Play();
        // A held voice still exists but is not audible, so the audible count falls to 0 during the
        // pause. VoiceCount reaches 0 once the clip of 0.5 s has ended, here after 0.6 s.
        Assert.Equal(1, silent.AudibleVoiceCount);
        audio.Paused = true;
        Assert.Equal(0, silent.AudibleVoiceCount);
        audio.Paused = false;
        Runtime.Current.Frames(6, Dt);
        Assert.False(src.isPlaying);
        Assert.Equal(0, silent.VoiceCount);
    }

    /// <summary>
    /// A looping clip would not end by itself, so an empty live list shows that quitting stopped
    /// it.
    /// </summary>
    [Fact]
    public void Quitting_stops_everything_and_shuts_the_backend()
    {
        var src = NewSource(loop: true);
        src.Play();
        Runtime.Current.Quit();
        Assert.Empty(backend.Live);
        Assert.True(backend.ShutDown);
    }
}
