using Zolvani.Engine;

/// <summary>
/// Starts play once every component of the scene has started: with no saved game to restore, it
/// announces "No Saved Data" and then "Everything Loaded", exactly once, so each manager initialises
/// its view of the state.
/// </summary>
public sealed class GameBoot : Component
{
    public bool loaded;

    protected override void Update()
    {
        if (loaded) return;
        loaded = true;
        EventManager.TriggerEvent("No Saved Data");
        EventManager.TriggerEvent("Everything Loaded");
    }
}
