using Zolvani.Game.Core;

namespace Zolvani.Game.Persistence;

/// <summary>Bus events owned here: loading the saved game.</summary>
public static class PersistenceEvents
{
    /// <summary>The saved game has been loaded and applied; published once per scene.</summary>
    public static readonly GameEvent EverythingLoaded = new("Everything Loaded");
    /// <summary>First start: nothing was loaded.</summary>
    public static readonly GameEvent NoSavedData = new("No Saved Data");
    /// <summary>The loaded settings have sound off.</summary>
    public static readonly GameEvent SoundButtonOff = new("Sound Button Off");
    /// <summary>The loaded settings have vibration off.</summary>
    public static readonly GameEvent VibrationButtonOff = new("Vibration Button Off");
}
