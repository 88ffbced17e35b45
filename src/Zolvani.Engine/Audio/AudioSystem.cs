namespace Zolvani.Engine;

/// <summary>
/// The world's sound: the installed backend, the master volume, the global pause, and the enabled sources.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();
    private IAudioBackend backend = new SilentAudioBackend();
    private float masterVolume = 1f;
    private bool paused;
    private bool shutDown;

    public IAudioBackend Backend => backend;

    /// <summary>Enabled sources (playing or not).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>
    /// Replaces the backend (null: a new silent one). Playing sources carry on where they were on the new one;
    /// one-shots in flight are dropped. The replaced backend is shut down.
    /// </summary>
    public void Install(IAudioBackend? newBackend)
    {
        newBackend ??= new SilentAudioBackend();
        if (ReferenceEquals(newBackend, backend)) return;
        foreach (var s in sources) s.DropVoices();
        var old = backend;
        backend = newBackend;
        ShutdownBackend(old);
        foreach (var s in sources) s.Sync();
    }

    /// <summary>Scales every source, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == masterVolume) return;
            masterVolume = v;
            foreach (var s in sources) s.RefreshVolume();
        }
    }

    /// <summary>
    /// Pauses every playing source (the game's pause holds sound too): their time stands still and they resume
    /// where they were when this is cleared. Sources marked to ignore the pause play on. Sources played during the
    /// pause start held; one-shots asked for during it are dropped.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            // Copy: a backend failure can stop a source, which leaves it registered but may call back into us.
            foreach (var s in sources.ToArray()) s.Sync();
        }
    }

    /// <summary>Number of sources playing (held ones included).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var s in sources) if (s.isPlaying) n++;
            return n;
        }
    }

    internal bool IsShutDown => shutDown;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal bool TryGetClipLength(string clip, out float seconds)
    {
        seconds = 0f;
        try
        {
            if (!backend.TryGetClipLength(clip, out float len) || !float.IsFinite(len) || len <= 0f) return false;
            seconds = len;
            return true;
        }
        catch (Exception ex) { Fail(ex, "TryGetClipLength"); return false; }
    }

    internal int Play(string clip, float volume, float pitch, bool loop, float startTime)
    {
        if (shutDown) return 0;
        try
        {
            int voice = backend.Play(clip, volume, pitch, loop, startTime);
            return voice > 0 ? voice : 0;
        }
        catch (Exception ex) { Fail(ex, "Play"); return 0; }
    }

    internal void Stop(int voice)
    {
        if (voice <= 0) return;
        try { backend.Stop(voice); } catch (Exception ex) { Fail(ex, "Stop"); }
    }

    internal void Pause(int voice)
    {
        if (voice <= 0) return;
        try { backend.Pause(voice); } catch (Exception ex) { Fail(ex, "Pause"); }
    }

    internal void Resume(int voice)
    {
        if (voice <= 0) return;
        try { backend.Resume(voice); } catch (Exception ex) { Fail(ex, "Resume"); }
    }

    internal void SetVolume(int voice, float volume)
    {
        if (voice <= 0) return;
        try { backend.SetVolume(voice, volume); } catch (Exception ex) { Fail(ex, "SetVolume"); }
    }

    internal void SetPitch(int voice, float pitch)
    {
        if (voice <= 0) return;
        try { backend.SetPitch(voice, pitch); } catch (Exception ex) { Fail(ex, "SetPitch"); }
    }

    internal void SetLoop(int voice, bool loop)
    {
        if (voice <= 0) return;
        try { backend.SetLoop(voice, loop); } catch (Exception ex) { Fail(ex, "SetLoop"); }
    }

    private static void Fail(Exception ex, string what) => EngineLog.Exception(ex, $"audio backend {what}");

    private static void ShutdownBackend(IAudioBackend b)
    {
        try { b.Shutdown(); } catch (Exception ex) { Fail(ex, "Shutdown"); }
    }

    internal void Shutdown()
    {
        if (shutDown) return;
        foreach (var s in sources.ToArray()) s.Stop();
        sources.Clear();
        shutDown = true;
        ShutdownBackend(backend);
    }
}
