using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zolvani.Engine;

namespace Zolvani.Desktop.Audio;

/// <summary>
/// The engine's audio backend on raylib. Clip lengths come from the recipes, so they are known from the first
/// frame without making a sample. The samples come from a <see cref="ClipBank"/> that makes them in the
/// background; a voice asked for before its clip is made starts when it arrives (a loop at the place it would
/// have reached, a one-shot only if it is still fresh). Without a bank (no audio device) the backend counts
/// voices silently. A voice that plays a clip once is a raylib sound alias from a per-clip pool, so quick
/// repeats overlap; a looping voice, or one that starts part-way into its clip, is a music stream over the
/// clip's in-memory WAV data, which loops without a gap and can seek. Each clip's sound and WAV copy are made
/// on first use, so the music beds never hold a sound they do not play.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private const int MaxAliasesPerClip = 8;

    /// <summary>A one-shot whose clip arrives later than this after it was asked for is dropped: heard late it would be wrong.</summary>
    private const double LateOneShotSeconds = 0.15;

    private sealed class ClipData
    {
        public required string Name;
        public required float Length;
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
        public readonly List<Music> FreeStreams = new();
        public readonly List<Music> AllStreams = new();
        public IntPtr Wav;
        public int WavSize;
        public bool HasSound;
        /// <summary>The bank has made this clip's samples.</summary>
        public bool Loaded;
        public short[]? Pcm;
    }

    private sealed class Voice
    {
        public required ClipData Clip;
        public bool IsStream;
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public bool Paused;
        public bool BackgroundHeld;
        /// <summary>Asked for before its clip was made: started when the clip arrives.</summary>
        public bool Pending;
        public float Volume, Pitch, StartTime;
        public double AskedAt;
    }

    private readonly Dictionary<string, ClipData> clips = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice;
    private bool background;
    private bool shutDown;

    public bool DeviceReady { get; }

    private readonly ClipBank? bank;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<int> arrived = new();
    private int seenInBank;

    /// <param name="bank">The clips' samples; null when there is no audio device (silent, nothing synthesised).</param>
    public RaylibAudioBackend(ClipBank? bank)
    {
        foreach (var name in Synth.Recipes.Keys) clips[name] = new ClipData { Name = name, Length = Synth.LengthOf(name) };
        if (bank is null) return;
        // A backend after a reset game opens the device its predecessor closed.
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        DeviceReady = Raylib.IsAudioDeviceReady();
        if (DeviceReady) this.bank = bank;
        else EngineLog.Info("No audio device; the game runs silent.");
    }

    /// <summary>Clips whose samples have arrived from the bank.</summary>
    public int LoadedClipCount => clips.Values.Count(c => c.Loaded);

    public IEnumerable<string> ClipNames => clips.Keys;

    /// <summary>Takes the clips the bank made since the last frame and starts the voices that were waiting for them.</summary>
    private void LoadArrived()
    {
        if (bank is null || bank.Count == seenInBank) return;
        seenInBank = bank.Count;
        foreach (var c in clips.Values)
            if (!c.Loaded && bank.TryGet(c.Name, out var pcm)) { c.Pcm = pcm; c.Loaded = true; }
        arrived.Clear();
        foreach (var (id, v) in voices)
            if (v.Pending && v.Clip.Loaded) arrived.Add(id);
        foreach (var id in arrived) StartPending(id, voices[id]);
    }

    private unsafe void EnsureSound(ClipData c)
    {
        if (c.HasSound) return;
        fixed (short* p = c.Pcm)
        {
            var wave = new Wave { SampleCount = (uint)c.Pcm!.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            c.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        c.HasSound = true;
    }

    /// <summary>Streams decode the WAV bytes in place, so they live as long as the clip.</summary>
    private void EnsureWav(ClipData c)
    {
        if (c.Wav != IntPtr.Zero) return;
        var bytes = WavFile(c.Pcm!);
        unsafe { c.Wav = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length); }
        c.WavSize = bytes.Length;
        Marshal.Copy(bytes, 0, c.Wav, bytes.Length);
    }

    private void StartPending(int id, Voice v)
    {
        v.Pending = false;
        double late = clock.Elapsed.TotalSeconds - v.AskedAt;
        var c = v.Clip;
        if (!v.Loop && v.StartTime <= 0.005f && late > LateOneShotSeconds)
        {
            voices.Remove(id);
            return;
        }
        // A fresh one-shot plays from its start; a loop or a voice asked to start part-way picks up where it
        // would be by now.
        bool fromStart = !v.Loop && v.StartTime <= 0.005f;
        float at = fromStart ? 0f : v.StartTime + (float)late;
        if (v.Loop) at %= c.Length;
        if (!v.Loop && at >= c.Length) { voices.Remove(id); return; }
        Begin(v, at);
        if (v.Paused || v.BackgroundHeld)
        {
            if (v.IsStream) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
        }
    }

    /// <summary>Starts a voice of a loaded clip <paramref name="startTime"/> seconds in.</summary>
    private void Begin(Voice v, float startTime)
    {
        var c = v.Clip;
        if (v.Loop || startTime > 0.005f)
        {
            var music = TakeStream(c);
            music.Looping = v.Loop;
            v.IsStream = true;
            v.Music = music;
            Raylib.PlayMusicStream(music);
            if (startTime > 0.005f) Raylib.SeekMusicStream(music, Math.Min(startTime, c.Length * 0.999f));
        }
        else
        {
            v.IsStream = false;
            v.Sound = TakeSound(c);
            Raylib.PlaySound(v.Sound);
        }
        Apply(v, v.Volume, v.Pitch);
    }

    internal static byte[] WavFile(short[] pcm)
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

    public bool TryGetClipLength(string clip, out float seconds)
    {
        if (clips.TryGetValue(clip, out var c)) { seconds = c.Length; return true; }
        seconds = 0f;
        return false;
    }

    public int Play(string clip, float volume, float pitch, bool loop, float startTime)
    {
        if (shutDown || !clips.TryGetValue(clip, out var c)) return 0;
        if (++nextVoice <= 0) nextVoice = 1;
        int id = nextVoice;
        var v = new Voice { Clip = c, Loop = loop, Volume = volume, Pitch = pitch, StartTime = startTime, AskedAt = clock.Elapsed.TotalSeconds };
        voices[id] = v;
        if (!DeviceReady) return id;
        if (!c.Loaded) v.Pending = true;
        else Begin(v, startTime);
        if (background) HoldForBackground(v);
        return id;
    }

    private Music TakeStream(ClipData c)
    {
        if (c.FreeStreams.Count > 0)
        {
            var m = c.FreeStreams[^1];
            c.FreeStreams.RemoveAt(c.FreeStreams.Count - 1);
            return m;
        }
        EnsureWav(c);
        Music music;
        unsafe
        {
            fixed (byte* ext = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)c.Wav, c.WavSize);
        }
        c.AllStreams.Add(music);
        return music;
    }

    /// <summary>A sound of the clip that no live voice is using: the base sound, an alias, or a new alias.</summary>
    private Sound TakeSound(ClipData c)
    {
        EnsureSound(c);
        ReapFinished();
        bool InUse(Sound s)
        {
            foreach (var v in voices.Values)
                if (!v.IsStream && !v.Pending && v.Clip == c && v.Sound.Stream.Buffer == s.Stream.Buffer) return true;
            return false;
        }
        if (!InUse(c.Sound)) return c.Sound;
        foreach (var a in c.Aliases) if (!InUse(a)) return a;
        if (c.Aliases.Count < MaxAliasesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(c.Sound);
            c.Aliases.Add(alias);
            return alias;
        }
        // Every alias is sounding: cut the oldest voice of this clip.
        int oldest = voices.Where(kv => !kv.Value.IsStream && !kv.Value.Pending && kv.Value.Clip == c).Min(kv => kv.Key);
        var taken = voices[oldest].Sound;
        voices.Remove(oldest);
        Raylib.StopSound(taken);
        return taken;
    }

    /// <summary>One-shot voices whose sound has ended free their alias (the engine may still stop them later).</summary>
    private void ReapFinished()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
            if (!v.IsStream && !v.Pending && !v.Paused && !v.BackgroundHeld && !Raylib.IsSoundPlaying(v.Sound)) finished.Add(id);
        foreach (var id in finished) voices.Remove(id);
    }

    private static void Apply(Voice v, float volume, float pitch)
    {
        float vol = Math.Clamp(volume, 0f, 1f);
        float p = Math.Clamp(pitch, 0.05f, 4f);
        if (v.IsStream) { Raylib.SetMusicVolume(v.Music, vol); Raylib.SetMusicPitch(v.Music, p); }
        else { Raylib.SetSoundVolume(v.Sound, vol); Raylib.SetSoundPitch(v.Sound, p); }
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v) || !DeviceReady || v.Pending) return;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            v.Clip.FreeStreams.Add(v.Music);
        }
        else Raylib.StopSound(v.Sound);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (!DeviceReady || v.BackgroundHeld || v.Pending) return;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (!DeviceReady || v.BackgroundHeld || v.Pending) return;
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (!DeviceReady || v.Pending) return;
        float vol = Math.Clamp(volume, 0f, 1f);
        if (v.IsStream) Raylib.SetMusicVolume(v.Music, vol); else Raylib.SetSoundVolume(v.Sound, vol);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        if (!DeviceReady || v.Pending) return;
        float p = Math.Clamp(pitch, 0.05f, 4f);
        if (v.IsStream) Raylib.SetMusicPitch(v.Music, p); else Raylib.SetSoundPitch(v.Sound, p);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        if (DeviceReady && !v.Pending && v.IsStream)
        {
            var m = v.Music;
            m.Looping = loop;
            v.Music = m;
        }
        // A one-shot sound asked to loop is restarted by Update when it ends.
    }

    /// <summary>The window went to the background (true) or came back: hold every voice, then release the ones the engine did not pause.</summary>
    public void SetBackground(bool value)
    {
        if (background == value) return;
        background = value;
        foreach (var v in voices.Values)
        {
            if (value) HoldForBackground(v);
            else if (v.BackgroundHeld)
            {
                v.BackgroundHeld = false;
                if (!DeviceReady || v.Paused || v.Pending) continue;
                if (v.IsStream) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
            }
        }
    }

    private void HoldForBackground(Voice v)
    {
        if (v.BackgroundHeld) return;
        v.BackgroundHeld = true;
        if (!DeviceReady || v.Paused || v.Pending) return;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    /// <summary>Once per frame: loads the clips made since the last frame, feeds the streams and restarts one-shot voices switched to looping.</summary>
    public void Update()
    {
        if (!DeviceReady || shutDown) return;
        LoadArrived();
        foreach (var v in voices.Values)
        {
            if (v.Pending || v.Paused || v.BackgroundHeld) continue;
            if (v.IsStream) Raylib.UpdateMusicStream(v.Music);
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    public int VoiceCount => voices.Count;

    public unsafe void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        if (DeviceReady)
        {
            foreach (var c in clips.Values)
            {
                foreach (var m in c.AllStreams) Raylib.UnloadMusicStream(m);
                foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
                if (c.HasSound) Raylib.UnloadSound(c.Sound);
                if (c.Wav != IntPtr.Zero) NativeMemory.Free((void*)c.Wav);
            }
            Raylib.CloseAudioDevice();
        }
        voices.Clear();
        clips.Clear();
    }
}
