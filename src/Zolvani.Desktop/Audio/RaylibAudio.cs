using System.Runtime.InteropServices;
using Raylib_cs;
using Zolvani.Engine;

namespace Zolvani.Desktop.Audio;

/// <summary>
/// Plays the synthesized clips through raylib. One-shots go to a small pool of sound aliases per clip
/// (so quick repeats overlap instead of cutting each other off); loops and music are streams made
/// from in-memory WAV data. Clips are synthesized on a worker thread and uploaded on the main thread
/// as they finish. Without an audio device everything is a silent no-op after one log line.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private const int Voices = 4;

    private sealed class OneShot
    {
        public required Sound Sound;
        public required Sound[] Aliases;
        public int Next;
    }

    private sealed class Stream
    {
        public required Music Music;
        public required IntPtr Data;
        public bool Playing;
        public bool Paused;
        public float Volume = 1f;
    }

    private readonly Dictionary<string, OneShot> shots = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Stream> streams = new(StringComparer.OrdinalIgnoreCase);
    private readonly System.Collections.Concurrent.ConcurrentQueue<Synth.Clip> ready = new();
    private readonly HashSet<string> missingLogged = new(StringComparer.OrdinalIgnoreCase);
    private readonly Task? synthesis;
    private readonly CancellationTokenSource cancel = new();
    private bool paused;

    public bool Available { get; }

    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Info("No audio device; the game runs silent.");
            return;
        }
        Available = true;
        var token = cancel.Token;
        synthesis = Task.Run(() =>
        {
            // Short clips first: they are what the first seconds of play ask for.
            foreach (var (name, recipe) in Synth.Recipes.OrderBy(r => r.Value.loop))
            {
                if (token.IsCancellationRequested) return;
                try { ready.Enqueue(Synth.Make(name)); }
                catch (Exception ex) { EngineLog.Exception(ex, $"synthesizing '{name}'"); }
            }
        }, token);
    }

    /// <summary>Whether a clip of this name exists (loaded or still being made).</summary>
    public static bool Knows(string clip) => Synth.Recipes.ContainsKey(clip);

    public bool IsLoaded(string clip) => shots.ContainsKey(clip) || streams.ContainsKey(clip);

    /// <summary>Blocks until every clip is synthesized and uploaded (tests and scripted runs).</summary>
    public void WaitUntilLoaded(TimeSpan timeout)
    {
        if (!Available || synthesis is null) return;
        synthesis.Wait(timeout);
        Update();
    }

    /// <summary>Once per frame on the main thread: uploads finished clips and feeds the streams.</summary>
    public void Update()
    {
        if (!Available) return;
        while (ready.TryDequeue(out var clip)) Upload(clip);
        foreach (var s in streams.Values)
            if (s.Playing && !s.Paused) Raylib.UpdateMusicStream(s.Music);
    }

    private unsafe void Upload(Synth.Clip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(clip.Samples[i] * 32767f, -32768f, 32767f);
        if (!clip.Loop)
        {
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                var aliases = new Sound[Voices - 1];
                for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(sound);
                shots[clip.Name] = new OneShot { Sound = sound, Aliases = aliases };
            }
            return;
        }
        // The stream decoder reads the WAV bytes in place, so they live as long as the stream.
        var bytes = WavFile(pcm);
        var data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        Music music;
        fixed (byte* ext = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, bytes.Length);
        music.Looping = true;
        streams[clip.Name] = new Stream { Music = music, Data = data };
    }

    private static byte[] WavFile(short[] pcm)
    {
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Synth.SampleRate); w.Write(Synth.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Plays a clip once. Loop clips asked for this way play as loops.</summary>
    public void Play(string clip, float volume = 1f, float pitch = 1f, float pan = 0.5f)
    {
        if (!Available || paused) return;
        if (shots.TryGetValue(clip, out var shot))
        {
            var s = shot.Next == 0 ? shot.Sound : shot.Aliases[shot.Next - 1];
            shot.Next = (shot.Next + 1) % Voices;
            Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
            Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.1f, 4f));
            Raylib.SetSoundPan(s, Math.Clamp(pan, 0f, 1f));
            Raylib.PlaySound(s);
            return;
        }
        if (streams.ContainsKey(clip)) { StartLoop(clip, volume, pitch); return; }
        if (!Knows(clip) && missingLogged.Add(clip)) EngineLog.Info($"No sound named '{clip}'.");
    }

    /// <summary>Starts (from the top) or keeps playing a looping clip.</summary>
    public void StartLoop(string clip, float volume = 1f, float pitch = 1f)
    {
        if (!Available || !streams.TryGetValue(clip, out var s)) return;
        if (!s.Playing)
        {
            Raylib.SeekMusicStream(s.Music, 0f);
            Raylib.PlayMusicStream(s.Music);
            s.Playing = true;
        }
        s.Paused = false;
        SetLoop(clip, volume, pitch);
        if (paused) Raylib.PauseMusicStream(s.Music);
    }

    public void SetLoop(string clip, float volume, float pitch)
    {
        if (!Available || !streams.TryGetValue(clip, out var s)) return;
        s.Volume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetMusicVolume(s.Music, s.Volume);
        Raylib.SetMusicPitch(s.Music, Math.Clamp(pitch, 0.1f, 4f));
    }

    public void StopLoop(string clip)
    {
        if (!Available || !streams.TryGetValue(clip, out var s) || !s.Playing) return;
        Raylib.StopMusicStream(s.Music);
        s.Playing = false;
    }

    public bool IsLoopPlaying(string clip) => streams.TryGetValue(clip, out var s) && s.Playing;

    /// <summary>Holds every stream and drops new one-shots (the game paused or in the background).</summary>
    public void SetPaused(bool value)
    {
        if (!Available || paused == value) return;
        paused = value;
        foreach (var s in streams.Values)
        {
            if (!s.Playing) continue;
            if (value) Raylib.PauseMusicStream(s.Music); else Raylib.ResumeMusicStream(s.Music);
            s.Paused = value;
        }
        foreach (var shot in shots.Values)
        {
            if (value) { Raylib.PauseSound(shot.Sound); foreach (var a in shot.Aliases) Raylib.PauseSound(a); }
            else { Raylib.ResumeSound(shot.Sound); foreach (var a in shot.Aliases) Raylib.ResumeSound(a); }
        }
    }

    public unsafe void Dispose()
    {
        cancel.Cancel();
        try { synthesis?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        if (!Available) return;
        foreach (var shot in shots.Values)
        {
            foreach (var a in shot.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(shot.Sound);
        }
        foreach (var s in streams.Values)
        {
            Raylib.UnloadMusicStream(s.Music);
            NativeMemory.Free((void*)s.Data);
        }
        shots.Clear();
        streams.Clear();
        Raylib.CloseAudioDevice();
    }
}
