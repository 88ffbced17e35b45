using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>What the player is told when the saves cannot be written or a save file could not be read: plain words, no paths or codes.</summary>
public static class SaveProblems
{
    // Error numbers behind an IOException's HResult: on Linux and macOS the errno itself, on Windows the Win32 error as an HRESULT.
    private const int ENOSPC = 28, EROFS = 30, EDQUOT_LINUX = 122, EDQUOT_MAC = 69;
    private const int ERROR_DISK_FULL = unchecked((int)0x80070070), ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);

    /// <summary>Why a save could not be written, as the end of "Your progress could not be saved: …".</summary>
    public static string WhyNotWritten(Exception ex, string folder)
    {
        try
        {
            if (folder.Length > 0 && !Directory.Exists(folder))
                return File.Exists(folder) ? "there is a file where the save folder should be" : "the save folder is gone";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* judge by the error alone */ }
        return ex switch
        {
            LinkInTheWayException => "a link that the game did not make is in the way of a save file",
            IOException { HResult: ENOSPC or EDQUOT_LINUX or EDQUOT_MAC or ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL } => "the disk is full",
            IOException { HResult: EROFS } => "the save folder is read-only",
            UnauthorizedAccessException => "the save folder is read-only, or the game may not write in it",
            DirectoryNotFoundException => "the save folder is gone",
            _ => "the disk refused the save files",
        };
    }

    /// <summary>The notice when saving stopped working.</summary>
    public static string NotSavedText(string reason)
        => $"Your progress could not be saved: {reason}. The game keeps trying; play since the last save may be lost when it closes.";

    /// <summary>The notice when a save file that could not be read has no backup: it was kept, and that part starts over.</summary>
    public static string SetAsideText(bool progress)
        => progress
            ? "Your saved progress could not be read, so the game starts over. The damaged save is kept in the save folder, not deleted."
            : "Part of your saved game could not be read and starts over. The damaged file is kept in the save folder, not deleted.";
}
