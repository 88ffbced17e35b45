namespace Zolvani.Engine;

/// <summary>
/// What actually makes sound: the desktop installs one that plays through its audio device; headless runs keep the
/// silent one. The engine is the authority on playback state (it counts time with the clip lengths the backend
/// reports), so a backend only has to start, hold and stop voices. All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Length of a clip in seconds, if the backend knows the clip. A clip it cannot play has no length.</summary>
    bool TryGetClipLength(string clip, out float seconds);

    /// <summary>Starts a voice <paramref name="startTime"/> seconds into the clip; returns its handle (above 0), or 0 when it could not.</summary>
    int Play(string clip, float volume, float pitch, bool loop, float startTime);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);

    /// <summary>Final volume 0..1 (source volume, one-shot scale, mute and master volume already applied).</summary>
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    /// <summary>The backend is being replaced or the game is quitting: release voices and the device.</summary>
    void Shutdown();
}

/// <summary>
/// The default backend: makes no sound but knows the clip lengths it is told, so sources play for as long as
/// they would with sound. A clip without a known length counts as finished the moment it starts.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<string, float> lengths = new(StringComparer.Ordinal);
    private readonly HashSet<int> voices = new();
    private readonly HashSet<int> paused = new();
    private int nextVoice;

    public SilentAudioBackend() { }

    public SilentAudioBackend(IEnumerable<KeyValuePair<string, float>> clipLengths)
    {
        foreach (var (clip, seconds) in clipLengths) SetClipLength(clip, seconds);
    }

    /// <summary>Declares a clip and its length (seconds); a length of 0 or less forgets it.</summary>
    public void SetClipLength(string clip, float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) lengths[clip] = seconds;
        else lengths.Remove(clip);
    }

    /// <summary>Voices started and not stopped (held ones included).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Voices that would be audible now.</summary>
    public int AudibleVoiceCount => voices.Count - paused.Count;

    public bool TryGetClipLength(string clip, out float seconds) => lengths.TryGetValue(clip, out seconds);

    public int Play(string clip, float volume, float pitch, bool loop, float startTime)
    {
        if (!lengths.ContainsKey(clip)) return 0;
        if (++nextVoice <= 0) nextVoice = 1;
        voices.Add(nextVoice);
        return nextVoice;
    }

    public void Stop(int voice) { voices.Remove(voice); paused.Remove(voice); }
    public void Pause(int voice) { if (voices.Contains(voice)) paused.Add(voice); }
    public void Resume(int voice) => paused.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }

    public void Shutdown()
    {
        voices.Clear();
        paused.Clear();
    }
}
