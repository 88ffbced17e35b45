/*
 * Gives the save system one section, a DailyMissionsSave built around this manager.
 */
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Missions;

public sealed partial class MissionsManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new DailyMissionsSave(this)];
}
