using Zolvani.Game.Core;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Ui.Audio;

public sealed partial class AudioManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new SoundSwitchSave(this), new VibrationSwitchSave(this)];
}

/// <summary>The sound switch in the settings record; a loaded "off" is announced so the switch shows it.</summary>
public sealed class SoundSwitchSave(AudioManager audio) : SaveSection<SerializableSettingsData>(audio)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableSettingsData.soundOn)];

    public override void Write(SerializableSettingsData record) => record.soundOn = !audio.audioOff;

    public override void Read(SerializableSettingsData record)
    {
        audio.audioOff = !record.soundOn;
        if (!record.soundOn) PersistenceEvents.SoundButtonOff.Publish();
    }
}

/// <summary>
/// The vibration switch in the settings record. It is class-level (<see cref="Vibration"/>, one per runtime); the audio
/// manager, which plays the haptics with the sounds, brings it into the scene.
/// </summary>
public sealed class VibrationSwitchSave(AudioManager audio) : SaveSection<SerializableSettingsData>(audio)
{
    public override bool present => true;

    public override IReadOnlyList<string> fields => [nameof(SerializableSettingsData.vibrationOn)];

    public override void Write(SerializableSettingsData record) => record.vibrationOn = !Vibration.vibrationOff;

    public override void Read(SerializableSettingsData record)
    {
        Vibration.vibrationOff = !record.vibrationOn;
        if (!record.vibrationOn) PersistenceEvents.VibrationButtonOff.Publish();
    }
}
