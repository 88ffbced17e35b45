using System.Runtime.InteropServices;
using Raylib_cs;
using Zolvani.Engine;

namespace Zolvani.Desktop.Audio;

/// <summary>
/// The engine's audio backend on raylib. Every clip is synthesized at start (in parallel, before the game
/// asks for anything, so clip lengths are known from the first frame). A voice that plays a clip once is a
/// raylib sound alias from a per-clip pool, so quick repeats overlap; a looping voice, or one that starts
/// part-way into its clip, is a music stream over the clip's in-memory WAV data, which loops without a gap
/// and can seek. Without an audio device the backend knows every clip's length and stays silent, after one
/// log line.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private const int MaxAliasesPerClip = 8;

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
    }

    private readonly Dictionary<string, ClipData> clips = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice;
    private bool background;
    private bool shutDown;

    public bool DeviceReady { get; }

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        DeviceReady = Raylib.IsAudioDeviceReady();
        if (!DeviceReady) EngineLog.Info("No audio device; the game runs silent.");

        var made = new Synth.Clip[Synth.Recipes.Count];
        var names = Synth.Recipes.Keys.ToArray();
        Parallel.For(0, names.Length, i => made[i] = Synth.Make(names[i]));
        foreach (var clip in made) Load(clip);
    }

    public IEnumerable<string> ClipNames => clips.Keys;

    private unsafe void Load(Synth.Clip clip)
    {
        var data = new ClipData { Name = clip.Name, Length = clip.Samples.Length / (float)Synth.SampleRate };
        clips[clip.Name] = data;
        if (!DeviceReady) return;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(clip.Samples[i] * 32767f, -32768f, 32767f);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            data.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        // Streams decode the WAV bytes in place, so they live as long as the clip.
        var bytes = WavFile(pcm);
        data.Wav = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        data.WavSize = bytes.Length;
        Marshal.Copy(bytes, 0, data.Wav, bytes.Length);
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
        if (!DeviceReady)
        {
            voices[id] = new Voice { Clip = c, Loop = loop };
            return id;
        }
        Voice v;
        if (loop || startTime > 0.005f)
        {
            var music = TakeStream(c);
            music.Looping = loop;
            v = new Voice { Clip = c, IsStream = true, Music = music, Loop = loop };
            Raylib.PlayMusicStream(music);
            if (startTime > 0.005f) Raylib.SeekMusicStream(music, Math.Min(startTime, c.Length * 0.999f));
        }
        else
        {
            v = new Voice { Clip = c, Sound = TakeSound(c), Loop = false };
            Raylib.PlaySound(v.Sound);
        }
        voices[id] = v;
        Apply(v, volume, pitch);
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
        ReapFinished();
        bool InUse(Sound s)
        {
            foreach (var v in voices.Values)
                if (!v.IsStream && v.Clip == c && v.Sound.Stream.Buffer == s.Stream.Buffer) return true;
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
        int oldest = voices.Where(kv => !kv.Value.IsStream && kv.Value.Clip == c).Min(kv => kv.Key);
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
            if (!v.IsStream && !v.Paused && !v.BackgroundHeld && !Raylib.IsSoundPlaying(v.Sound)) finished.Add(id);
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
        if (!voices.Remove(voice, out var v) || !DeviceReady) return;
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
        if (!DeviceReady || v.BackgroundHeld) return;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (!DeviceReady || v.BackgroundHeld) return;
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!DeviceReady || !voices.TryGetValue(voice, out var v)) return;
        float vol = Math.Clamp(volume, 0f, 1f);
        if (v.IsStream) Raylib.SetMusicVolume(v.Music, vol); else Raylib.SetSoundVolume(v.Sound, vol);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!DeviceReady || !voices.TryGetValue(voice, out var v)) return;
        float p = Math.Clamp(pitch, 0.05f, 4f);
        if (v.IsStream) Raylib.SetMusicPitch(v.Music, p); else Raylib.SetSoundPitch(v.Sound, p);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        if (DeviceReady && v.IsStream)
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
                if (!DeviceReady || v.Paused) continue;
                if (v.IsStream) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
            }
        }
    }

    private void HoldForBackground(Voice v)
    {
        if (v.BackgroundHeld) return;
        v.BackgroundHeld = true;
        if (!DeviceReady || v.Paused) return;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    /// <summary>Once per frame: feeds the streams and restarts one-shot voices switched to looping.</summary>
    public void Update()
    {
        if (!DeviceReady || shutDown) return;
        foreach (var v in voices.Values)
        {
            if (v.Paused || v.BackgroundHeld) continue;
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
                Raylib.UnloadSound(c.Sound);
                if (c.Wav != IntPtr.Zero) NativeMemory.Free((void*)c.Wav);
            }
            Raylib.CloseAudioDevice();
        }
        voices.Clear();
        clips.Clear();
    }
}
