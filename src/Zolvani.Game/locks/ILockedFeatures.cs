using Zolvani.Game.Persistence;

namespace Zolvani.Game.Locks;

/// <summary>What the locks ask of the features they guard and of the ledger; the scene registers it.</summary>
public interface ILockedFeatures
{
    /// <summary>The token balance now: before the buttons first appear, a lock counts from it at every start.</summary>
    int tokenBalance { get; }

    /// <summary>
    /// Holds a guarded feature still while its lock stands (the piggy bank does not fill, the day's missions do not
    /// count) or lets it go; features without such a hold ignore it.
    /// </summary>
    void Hold(TutorialEvent feature, bool held);
}
