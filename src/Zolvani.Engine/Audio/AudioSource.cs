namespace Zolvani.Engine;

/// <summary>
/// Plays a named clip through the world's <see cref="AudioSystem"/>. Playback time is counted here with the
/// clip length the backend reports and real (unscaled) frame time times the pitch, so <see cref="isPlaying"/>
/// and <see cref="time"/> are true headless too: a clip stops after its length unless it loops, and a clip of
/// unknown length is finished the moment it starts. The source stops when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private struct OneShot
    {
        public int voice;
        public float left;
        public float scale;
        public int startFrame;
        public bool held;
    }

    private string? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    /// <summary>Plays the clip when the source is enabled.</summary>
    public bool playOnAwake;

    /// <summary>Plays on through <see cref="AudioSystem.Paused"/> (sounds of a pause menu).</summary>
    public bool ignoreListenerPause;

    // Playback state, never shared with a clone (reset in OnCloned).
    private bool playing;
    private bool userPaused;
    private int voice;
    private bool voiceHeld;
    private float playTime;
    private float length;
    private int playFrame = -1;
    private List<OneShot>? oneShots;

    private AudioSystem System => runtime.Audio;

    /// <summary>The clip's name. Changing it stops the source.</summary>
    public string? clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            if (playing) StopMain();
            _clip = value;
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            RefreshVolume();
        }
    }

    /// <summary>Playback rate (1 = normal); time runs this much faster. 0 to 3.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            if (p == _pitch) return;
            _pitch = p;
            System.SetPitch(voice, p);
            if (oneShots is not null) foreach (var o in oneShots) System.SetPitch(o.voice, p);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            System.SetLoop(voice, value);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            RefreshVolume();
        }
    }

    /// <summary>Something plays on this source (the clip or a one-shot), held by the global pause or not; false when paused with <see cref="Pause"/>.</summary>
    public bool isPlaying => !userPaused && (playing || (oneShots is { Count: > 0 }));

    /// <summary>Paused with <see cref="Pause"/>.</summary>
    public bool isPaused => userPaused;

    /// <summary>Seconds into the clip. Setting it seeks (within the clip's length).</summary>
    public float time
    {
        get => playTime;
        set
        {
            float t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (playing && length > 0f) t = loop ? t % length : Math.Min(t, length);
            playTime = t;
            if (voice != 0)
            {
                // Restart the voice at the new place.
                System.Stop(voice);
                voice = 0;
                voiceHeld = false;
                Sync();
            }
        }
    }

    /// <summary>Length of the current clip in seconds as the backend reports it (0 when unknown).</summary>
    public float clipLength => !string.IsNullOrEmpty(_clip) && System.TryGetClipLength(_clip, out var len) ? len : 0f;

    private bool Held => userPaused || (System.Paused && !ignoreListenerPause);

    /// <summary>Plays the clip from its start (restarting it if it plays).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        StopMain();
        userPaused = false;
        if (string.IsNullOrEmpty(_clip)) return;
        if (!System.TryGetClipLength(_clip, out length))
        {
            length = 0f;
            // A clip of unknown length is over as soon as it begins, unless it loops.
            if (!_loop) return;
        }
        playing = true;
        playTime = 0f;
        playFrame = runtime.Time.frameCount;
        Sync();
    }

    /// <summary>Plays <paramref name="clipName"/> once over whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(string clipName, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot") || string.IsNullOrEmpty(clipName)) return;
        // A one-shot is an instant effect: heard late it would be wrong, so a held source drops it.
        if (Held) return;
        if (!System.TryGetClipLength(clipName, out float len)) return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        int v = System.Play(clipName, EffectiveVolume(scale), _pitch, false, 0f);
        if (v == 0) return;
        (oneShots ??= new List<OneShot>(4)).Add(new OneShot { voice = v, left = len, scale = scale, startFrame = runtime.Time.frameCount });
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
        userPaused = false;
    }

    /// <summary>Holds playback where it is until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (userPaused || !(playing || oneShots is { Count: > 0 })) return;
        userPaused = true;
        Sync();
    }

    public void UnPause()
    {
        if (!userPaused) return;
        userPaused = false;
        Sync();
    }

    private bool CanPlay(string what)
    {
        if (System.IsShutDown) return false;
        if (isActiveAndEnabled) return true;
        runtime.Log.Warning($"{what} ignored: the audio source on '{gameObject?.name}' is disabled or inactive.");
        return false;
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f) * System.MasterVolume;

    /// <summary>Brings the backend's voices in line with this source's state (running, held or stopped).</summary>
    internal void Sync()
    {
        var sys = System;
        bool held = Held;
        if (playing)
        {
            if (!held)
            {
                if (voice == 0)
                {
                    voice = sys.Play(_clip!, EffectiveVolume(1f), _pitch, _loop, playTime);
                    voiceHeld = false;
                    // The backend could not start it: nothing is playing.
                    if (voice == 0) { playing = false; playTime = 0f; }
                }
                else if (voiceHeld) { sys.Resume(voice); voiceHeld = false; }
            }
            else if (voice != 0 && !voiceHeld) { sys.Pause(voice); voiceHeld = true; }
        }
        if (oneShots is null) return;
        for (int i = 0; i < oneShots.Count; i++)
        {
            // One-shots started before the hold follow it.
            var o = oneShots[i];
            if (o.held == held) continue;
            if (held) sys.Pause(o.voice);
            else sys.Resume(o.voice);
            o.held = held;
            oneShots[i] = o;
        }
    }

    internal void RefreshVolume()
    {
        var sys = System;
        sys.SetVolume(voice, EffectiveVolume(1f));
        if (oneShots is null) return;
        foreach (var o in oneShots) sys.SetVolume(o.voice, EffectiveVolume(o.scale));
    }

    /// <summary>Releases the backend's voices but keeps the playback state (the backend is being replaced).</summary>
    internal void DropVoices()
    {
        System.Stop(voice);
        voice = 0;
        voiceHeld = false;
        StopOneShots();
    }

    private void StopMain()
    {
        if (voice != 0) System.Stop(voice);
        voice = 0;
        voiceHeld = false;
        playing = false;
        playTime = 0f;
    }

    private void StopOneShots()
    {
        if (oneShots is null) return;
        foreach (var o in oneShots) System.Stop(o.voice);
        oneShots.Clear();
    }

    protected internal override void Update()
    {
        if (!playing && oneShots is not { Count: > 0 }) return;
        if (Held) return;
        int frame = runtime.Time.frameCount;
        float advance = runtime.Time.unscaledDeltaTime * _pitch;

        if (playing && playFrame != frame)
        {
            playTime += advance;
            if (length > 0f && playTime >= length)
            {
                if (_loop) playTime %= length;
                else StopMain();
            }
        }

        if (oneShots is null) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            if (o.startFrame == frame) continue;
            o.left -= advance;
            if (o.left > 0f) { oneShots[i] = o; continue; }
            System.Stop(o.voice);
            oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnEnable()
    {
        System.Register(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        System.Unregister(this);
    }

    protected internal override void OnCloned()
    {
        playing = false;
        userPaused = false;
        voice = 0;
        voiceHeld = false;
        playTime = 0f;
        length = 0f;
        playFrame = -1;
        oneShots = null;
    }
}
