using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Boosters;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Ui.Audio;

/// <summary>
/// Plays every sound of the game on request from the bus: short sounds as one-shots, one looping sound
/// (the slot and wheel spin) and one music track (rain, heat wave, jackpot). Music requests are counted:
/// each event that asks for music owes one "Stop Music", and the music fades out when the last is paid.
///
/// The game's pause holds the world's audio (<see cref="AudioSystem.Paused"/>), but this manager's players
/// ignore that hold: windows that pause the game still click, the fortune wheel spins audibly inside its
/// pausing window, and event music plays on through a pause. Instead the manager watches the hold and
/// runs its own <see cref="Pause"/>, which ends the loop and fades out music nobody is waiting for.
/// </summary>
public sealed partial class AudioManager : Singleton<AudioManager>, ISaveSectionOwner
{
    private const float FadeSeconds = 1f;

    public Dictionary<SoundNames, string> soundsDict = new();

    /// <summary>The clip table; <see cref="soundsDict"/> is filled from it when empty.</summary>
    public Sounds[] sounds = Sounds.DefaultTable();

    public AudioSource music = null!;

    /// <summary>Music requests not yet stopped.</summary>
    public int musicTriggers;

    /// <summary>The player has switched sound off.</summary>
    public bool audioOff;

    // The switches in the settings record; a loaded "off" is announced so the switch shows it. Vibration is
    // class-level (one per runtime), brought into the scene by this manager, which plays the haptics with the sounds.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableSettingsData>(this, "the sound switch").Field(nameof(SerializableSettingsData.soundOn), () => !audioOff, (on, _, _) =>
        {
            audioOff = !on;
            if (!on) PersistenceEvents.SoundButtonOff.Publish();
        }),
        new SavedValues<SerializableSettingsData>(this, "the vibration switch") { outlivesOwner = true }.Field(nameof(SerializableSettingsData.vibrationOn), () => !Vibration.vibrationOff, (on, _, _) =>
        {
            Vibration.vibrationOff = !on;
            if (!on) PersistenceEvents.VibrationButtonOff.Publish();
        }),
    ];

    public AudioSource loopingSound = null!;

    /// <summary>Plays the one-shots.</summary>
    public AudioSource effects = null!;

    private Tween? musicFade;
    private bool musicFadingOut;
    private bool seenGamePause;

    /// <summary>The music player plays and is not on its way out.</summary>
    public bool IsMusicPlaying => music.isPlaying && !musicFadingOut;

    // The players exist from the start, so requests that arrive while the scene is still being built are heard.
    protected override void Awake()
    {
        music = Player("Music", loop: true);
        loopingSound = Player("Looping Sound", loop: true);
        effects = Player("Sound Effects", loop: false);
    }

    private AudioSource Player(string name, bool loop)
    {
        var source = new GameObject(name, transform).AddComponent<AudioSource>();
        source.loop = loop;
        source.ignoreListenerPause = true;
        return source;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        BoostersEvents.ButtonBoostersModalWindowActive.Listen(OnBoosterWindow);
        BoostersEvents.NonButtonBoostersModalWindowActive.Listen(OnBoosterWindow);
        AudioEvents.PlayLoopSound.Listen(PlayLoopSound);
        AudioEvents.StopLoopSound.Listen(StopLoopSound);
        AudioEvents.ChangeSpeedLoopSound.Listen(ChangeLoopSoundSpeed);
        AudioEvents.PlaySound.Listen(PlaySound);
        AudioEvents.PlayMusic.Listen(PlayMusic);
        AudioEvents.StopMusic.Listen(StopMusic);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        BoostersEvents.ButtonBoostersModalWindowActive.Unlisten(OnBoosterWindow);
        BoostersEvents.NonButtonBoostersModalWindowActive.Unlisten(OnBoosterWindow);
        AudioEvents.PlayLoopSound.Unlisten(PlayLoopSound);
        AudioEvents.StopLoopSound.Unlisten(StopLoopSound);
        AudioEvents.ChangeSpeedLoopSound.Unlisten(ChangeLoopSoundSpeed);
        AudioEvents.PlaySound.Unlisten(PlaySound);
        AudioEvents.PlayMusic.Unlisten(PlayMusic);
        AudioEvents.StopMusic.Unlisten(StopMusic);
    }

    protected override void Start()
    {
        FillSoundsDict();
        var listener = Camera.main;
        if (listener is not null) transform.position = listener.transform.position;
    }

    protected override void Update()
    {
        bool held = Runtime.Current.Audio.Paused;
        if (held == seenGamePause) return;
        seenGamePause = held;
        Pause(held);
    }

    private void FillSoundsDict()
    {
        if (soundsDict.Count > 0 || sounds is null) return;
        foreach (var s in sounds)
        {
            // A later entry for the same name wins, so a table can be extended by appending.
            if (s is not null && !string.IsNullOrEmpty(s.audio)) soundsDict[s.audioName] = s.audio;
        }
    }

    private bool TryGetClip(int index, out string clip)
    {
        FillSoundsDict();
        if (soundsDict.TryGetValue((SoundNames)index, out var c) && !string.IsNullOrEmpty(c))
        {
            clip = c;
            return true;
        }
        clip = "";
        return false;
    }

    private void OnBoosterWindow(bool shown)
    {
        _ = shown;
        PlaySound(SoundNames.openBoosterMenu);
    }

    // ---- short sounds ----

    public void PlaySound(int whatToPlayIndex)
    {
        if (audioOff || !TryGetClip(whatToPlayIndex, out var clip)) return;
        effects.PlayOneShot(clip);
    }

    /// <summary>A sound played from game code rather than the bus (the cats' merge), at full volume.</summary>
    public void PlaySound(SoundNames sound)
    {
        if (audioOff || !TryGetClip((int)sound, out var clip)) return;
        effects.PlayOneShot(clip, 1f);
    }

    // ---- the looping sound ----

    public void PlayLoopSound(int whatToPlayIndex)
    {
        if (audioOff || !TryGetClip(whatToPlayIndex, out var clip)) return;
        loopingSound.clip = clip;
        loopingSound.Play();
    }

    public void StopLoopSound()
    {
        loopingSound.Stop();
        loopingSound.pitch = 1f;
    }

    /// <summary>The wheel slows its loop down with the wheel.</summary>
    public void ChangeLoopSoundSpeed(float speed) => loopingSound.pitch = speed;

    // ---- music ----

    public void PlayMusic(int whatToPlayIndex)
    {
        if (audioOff || !TryGetClip(whatToPlayIndex, out var clip)) return;
        // Overlapping rain streams share one track and one request: the first to end fades it.
        if ((SoundNames)whatToPlayIndex == SoundNames.rainingCoinsMusic && IsMusicPlaying) return;
        musicTriggers++;
        // A track asked for while the last one fades out takes over the player at full volume.
        KillMusicFade();
        music.volume = 1f;
        music.clip = clip;
        music.Play();
    }

    public void StopMusic()
    {
        musicTriggers--;
        if (musicTriggers > 0) return;
        musicTriggers = 0;
        FadeOutMusic();
    }

    private void FadeOutMusic()
    {
        if (musicFadingOut) return;
        KillMusicFade();
        if (!music.isPlaying)
        {
            music.volume = 1f;
            return;
        }
        musicFadingOut = true;
        musicFade = Runtime.Current.Tweens.Volume(music, 0f, FadeSeconds)
            .SetEase(Ease.Linear)
            .SetUnscaledTime()
            .OnComplete(() =>
            {
                musicFade = null;
                musicFadingOut = false;
                music.volume = 1f;
                music.Stop();
            });
    }

    private void KillMusicFade()
    {
        musicFade?.Kill();
        musicFade = null;
        musicFadingOut = false;
    }

    // ---- pause and the sound switch ----

    /// <summary>
    /// The game paused or resumed. Both end the loop sound. Music that an event still waits for plays on;
    /// otherwise pausing fades the player out and resuming fades it back up.
    /// </summary>
    public void Pause(bool flag)
    {
        StopLoopSound();
        if (musicTriggers > 0) return;
        if (flag)
        {
            FadeOutMusic();
            return;
        }
        // A track already on its way out stays on its way out.
        if (musicFadingOut) return;
        KillMusicFade();
        musicFade = Runtime.Current.Tweens.Volume(music, 1f, FadeSeconds)
            .From(0f)
            .SetEase(Ease.Linear)
            .SetUnscaledTime()
            .OnComplete(() => musicFade = null);
    }

    /// <summary>
    /// The sound switch turned off: every music request is dropped (with the switch off nothing may keep
    /// playing, however many events asked for music), the music fades out and the loop stops.
    /// </summary>
    public void DisableAllSound()
    {
        audioOff = true;
        musicTriggers = 0;
        FadeOutMusic();
        StopLoopSound();
    }

    /// <summary>The sound switch turned on; what was asked for while it was off stays silent.</summary>
    public void EnableAllSound() => audioOff = false;
}
