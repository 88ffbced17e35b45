namespace Zolvani.Game.Ui.Audio;

/// <summary>The game's sounds; the int payload of "Play Sound", "Play Music" and "Play Loop Sound" is one of these.</summary>
public enum SoundNames
{
    createNewCoin = 0,
    openBoosterMenu = 1,
    closeBoosterMenu = 2,
    pressButton = 3,
    openMenu = 4,
    openPiggyBank = 5,
    triggerSlots = 6,
    resultSlots = 7,
    coinFall = 8,
    catFall = 9,
    gameCardFall = 10,
    rainingCoinsMusic = 11,
    heatWaveMusic = 12,
    tripleSevenMusic = 13,
    boosterTriggered = 14,
    spinningWheelStart = 15,
    spinningWheelStop = 16,
    Merge = 17,
}

/// <summary>Which clip plays for a sound name (scene configuration).</summary>
public sealed class Sounds
{
    public SoundNames audioName;

    /// <summary>The clip's name as the audio backend knows it; empty means the sound has no clip.</summary>
    public string audio = "";

    public Sounds() { }

    public Sounds(SoundNames audioName, string audio)
    {
        this.audioName = audioName;
        this.audio = audio;
    }

    /// <summary>Every sound name played by the clip of the same name (what the desktop synthesizes).</summary>
    public static Sounds[] DefaultTable() =>
        Enum.GetValues<SoundNames>().Select(n => new Sounds(n, n.ToString())).ToArray();
}
