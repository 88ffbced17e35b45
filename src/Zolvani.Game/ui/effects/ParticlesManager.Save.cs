using Zolvani.Game.Persistence;

namespace Zolvani.Game.Ui.Effects;

public sealed partial class ParticlesManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new CoinsInFlightSave(this)];
}

/// <summary>
/// Coins on their way to a counter are part of the balance the save writes: before every save their value is
/// credited. They fly on and pay nothing more when they arrive, so the table looks the same and nothing is
/// counted twice.
/// </summary>
public sealed class CoinsInFlightSave(ParticlesManager particles) : SaveSection(particles)
{
    public override void BeforeSave() => particles.PrepayParticlesInFlight();
}
