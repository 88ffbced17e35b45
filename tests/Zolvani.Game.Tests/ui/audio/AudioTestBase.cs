using Zolvani.Engine;
using Zolvani.Game.Ui;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Core;
using Zolvani.Game.Ui.Audio;

namespace Zolvani.Game.Tests.Ui.Audio;

/// <summary>The silent backend, with the names of the clips it was asked to start.</summary>
public sealed class ClipJournal(SilentAudioBackend inner) : IAudioBackend
{
    public readonly SilentAudioBackend inner = inner;
    public readonly List<string> started = new();

    public bool TryGetClipLength(string clip, out float seconds) => inner.TryGetClipLength(clip, out seconds);

    public int Play(string clip, float volume, float pitch, bool loop, float startTime)
    {
        int v = inner.Play(clip, volume, pitch, loop, startTime);
        if (v != 0) started.Add(clip);
        return v;
    }

    public void Stop(int voice) => inner.Stop(voice);
    public void Pause(int voice) => inner.Pause(voice);
    public void Resume(int voice) => inner.Resume(voice);
    public void SetVolume(int voice, float volume) => inner.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => inner.SetPitch(voice, pitch);
    public void SetLoop(int voice, bool loop) => inner.SetLoop(voice, loop);
    public void Shutdown() => inner.Shutdown();
}

/// <summary>
/// The bus, an audio manager and optionally the pause coordinator, over a silent backend that knows every
/// sound's clip: effects last half a second, the two loops two seconds, the music tracks a minute.
/// </summary>
public abstract class AudioTestBase : CoreTestBase
{
    public const float EffectSeconds = 0.5f;
    public const float LoopSeconds = 2f;
    public const float MusicSeconds = 60f;

    protected readonly ClipJournal backend = new(new SilentAudioBackend());
    protected AudioManager audio = null!;
    protected PauseManager pause = null!;

    protected void LoadAudio(bool withPause = false, Sounds[]? table = null)
    {
        foreach (var name in Enum.GetValues<SoundNames>())
            backend.inner.SetClipLength(name.ToString(), LengthOf(name));
        Runtime.Current.Audio.Install(backend);
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            if (withPause) pause = new GameObject("Pause").AddComponent<PauseManager>();
            audio = new GameObject("Audio").AddComponent<AudioManager>();
            if (table is not null) audio.sounds = table;
        });
        Frame();
    }

    private static float LengthOf(SoundNames name) => name switch
    {
        SoundNames.rainingCoinsMusic or SoundNames.heatWaveMusic or SoundNames.tripleSevenMusic => MusicSeconds,
        SoundNames.triggerSlots or SoundNames.spinningWheelStart => LoopSeconds,
        _ => EffectSeconds,
    };

    protected static void Frame() => Runtime.Current.Frame(1 / 60f);

    protected static void RunFor(float seconds) => Runtime.Current.RunFor(seconds);

    /// <summary>Voices the backend would make heard right now.</summary>
    protected int Audible => backend.inner.AudibleVoiceCount;

    protected IEnumerable<string> Complaints => logs.Where(l => l.level != LogLevel.Info).Select(l => l.message);
}
