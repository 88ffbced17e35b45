/*
 * Wraps this manager in a new daily-missions save section per read.
 */
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Features;

public sealed partial class MissionsManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new DailyMissionsSave(this)];
}
