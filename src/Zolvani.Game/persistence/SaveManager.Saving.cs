using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

// Writing the six files: the sections build each record, the writer puts it on the disk.
public sealed partial class SaveManager
{
    // ---- saving ----

    /// <summary>
    /// Collects the six records and encrypts those that changed on the calling (main) thread, from one
    /// consistent moment of the game (after every section has settled what was still on its way, such as coins
    /// flying to a counter), and hands their bytes to the background writer as one save (with the
    /// <see cref="SaveSet"/> naming them all), which writes them in order: settings, coins, boosters, progress,
    /// cats, game cards, every temporary file first and then the renames. Returns once they are handed over; the
    /// disk is not waited for (<see cref="WaitForWrites"/>, <see cref="writesFailing"/>). Refused (false)
    /// before the start-up load has finished, after a reset has begun, and without a usable key and IV. A
    /// record that cannot be collected is logged and its file keeps its previous contents; the others still
    /// go. Returns true when every file's current state is on its way to the disk or already there.
    /// </summary>
    public bool SaveEverything()
    {
        if (!startupLoadDone)
        {
            EngineLog.Warning("Save skipped: the saved game has not finished loading, and its files must not be overwritten.");
            return false;
        }
        if (resetting || keyBytes is null || ivBytes is null) return false;

        foreach (var section in sections)
        {
            if (!section.present) continue;
            try { section.BeforeSave(); }
            catch (Exception ex) { EngineLog.Exception(ex, $"settling {section} before a save"); }
        }

        var changed = new List<SaveWriter.Write>(fileNames.Length);
        bool ok = true;
        foreach (var file in files) ok &= file.Collect(this, changed);
        HandOver(changed);
        return ok;
    }

    /// <summary>
    /// Gives the writer one save: the changed files and the set naming every file as it will then be, one
    /// generation on. With nothing changed the writer is still called, so a save that failed is tried again.
    /// </summary>
    private void HandOver(List<SaveWriter.Write> changed)
    {
        if (changed.Count == 0)
        {
            writer.Enqueue(changed);
            return;
        }
        generation++;
        writer.Enqueue(changed, SetToWrite());
    }

    public bool SaveSettingsData() => SaveOne(settingsFile);

    public bool SaveCoinsData() => SaveOne(coinsFile);

    public bool SaveBoosterLevelData() => SaveOne(boostersFile);

    public bool saveUserScoreData() => SaveOne(progressFile);

    public bool SaveCats() => SaveOne(catsFile);

    public bool saveGameCards() => SaveOne(cardsFile);

    private bool SaveOne(SavedFile file)
    {
        var changed = new List<SaveWriter.Write>(1);
        bool ok = file.Collect(this, changed);
        HandOver(changed);
        return ok;
    }

    /// <summary>Builds one record and, when its text differs from the last one handed over, adds its encrypted bytes to <paramref name="changed"/>.</summary>
    private bool Collect<T>(string fileName, Func<T> build, JsonTypeInfo<T> info, Action<T>? remember, List<SaveWriter.Write> changed) where T : class
    {
        if (!startupLoadDone || resetting || keyBytes is null || ivBytes is null) return false;
        string path = FilePath(fileName);
        string text;
        T record;
        try
        {
            record = build();
            text = JsonSerializer.Serialize(record, info);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"collecting the state for {fileName}; the file keeps its previous contents");
            return false;
        }
        remember?.Invoke(record);
        // The same text was handed over and has not failed: it is on its way or on the disk. A file removed
        // behind the game's back is written again. Failure is asked last, so one that ends a write in
        // between is still seen.
        if (handedOver.TryGetValue(fileName, out var previous) && previous == text && (writer.Holds(path) || File.Exists(path)) && !writer.IsFailing(path)) return true;
        byte[] bytes;
        try
        {
            bytes = Encryption.EncryptStringToBytes_Aes(text, keyBytes, ivBytes);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            EngineLog.Exception(ex, $"encrypting {fileName}; the file keeps its previous contents");
            return false;
        }
        changed.Add(new SaveWriter.Write(fileName, path, bytes));
        handedOver[fileName] = text;
        setFiles[fileName] = SaveSet.Hash(bytes);
        return true;
    }
}
