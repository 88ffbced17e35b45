/*
 * Hands out the wheel's save section, built anew on each read.
 */
using Zolvani.Game.Persistence;

namespace Zolvani.Game.FortuneWheel;

public sealed partial class FortuneWheelManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new FortuneWheelSave(this)];
}
