/*
 * Gives the save system one section, a MissionNotificationsSave built around this model.
 */
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Missions;

public sealed partial class MissionsUIManager : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new MissionNotificationsSave(this)];
}
