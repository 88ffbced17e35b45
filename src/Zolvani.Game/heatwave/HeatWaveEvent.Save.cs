/*
 * Gives callers holding an ISaveSectionOwner a new section around this event.
 */
using Zolvani.Game.Persistence;

namespace Zolvani.Game.HeatWave;

public sealed partial class HeatWaveEvent : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new HeatWaveSave(this)];
}
