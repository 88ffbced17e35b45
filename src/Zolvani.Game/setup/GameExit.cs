using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Setup;

/// <summary>What the game's process tells by its exit code.</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally and the game's state is on the disk.</summary>
    public const int Ok = 0;

    /// <summary>An error escaped the game, or a headless run logged errors.</summary>
    public const int Failed = 1;

    /// <summary>The command line was not understood.</summary>
    public const int BadOptions = 2;

    /// <summary>The data folder cannot be made, or the game cannot write in it.</summary>
    public const int DataFolderUnusable = 3;

    /// <summary>Another game is running on the same data folder.</summary>
    public const int DataFolderInUse = 4;

    /// <summary>The game ended without its state on the disk (the save was refused or failed): play since the last save is lost.</summary>
    public const int SaveNotWritten = 5;
}

/// <summary>Ending a run of the game so that its exit code can say whether the game was saved.</summary>
public static class GameExit
{
    /// <summary>
    /// Quits the current runtime, which saves as every quit does, and tells whether the game's state is on
    /// the disk: the save was taken (not refused for an unfinished load or an unusable key) and every file
    /// was written, within the save's wait limit, without failing. True when the scene holds no saved game.
    /// </summary>
    public static bool QuitAndSave()
    {
        var rt = Runtime.Current;
        if (rt.IsQuitting) return WrittenByNow(); // its quit has saved already
        var save = SaveManager.Existing;
        // The quit saves again; what this save handed over is unchanged then and is not written twice.
        bool taken = save is null || save.SaveEverything();
        rt.Quit();
        return save is null || (taken && WrittenByNow());
    }

    private static bool WrittenByNow() => SaveManager.WaitForWrites(SaveManager.writeWaitLimit) && !SaveManager.writesFailing;

    /// <summary><see cref="QuitAndSave"/> as an exit code: <see cref="ExitCodes.Ok"/> or <see cref="ExitCodes.SaveNotWritten"/>.</summary>
    public static int Quit() => QuitAndSave() ? ExitCodes.Ok : ExitCodes.SaveNotWritten;
}
