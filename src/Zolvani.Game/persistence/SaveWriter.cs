using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>
/// The disk steps of writing a save, one file at a time. The save writer calls them in the order that keeps a
/// save whole; tests and the crash helper override them to hold, slow down or fail a step.
/// </summary>
public class SaveDisk
{
    /// <summary>Moves what is in the way of writing a file aside (<see cref="SaveFiles.ClearTheWay"/>); a line per thing moved.</summary>
    public virtual List<string> ClearTheWay(string path) => SaveFiles.ClearTheWay(path);

    /// <summary>Writes a file's next contents to its new temporary file, flushed (<see cref="SaveFiles.WriteTemporary"/>).</summary>
    public virtual void WriteTemporary(string path, byte[] bytes) => SaveFiles.WriteTemporary(path, bytes);

    /// <summary>Renames the temporary file over the file, the previous one becoming the backup; true when there was one.</summary>
    public virtual bool SwapIn(string path) => SaveFiles.SwapIn(path);

    /// <summary>Undoes <see cref="SwapIn"/> (<see cref="SaveFiles.SwapBack"/>).</summary>
    public virtual void SwapBack(string path, bool hadPrevious) => SaveFiles.SwapBack(path, hadPrevious);

    /// <summary>Removes a temporary file that will not be swapped in.</summary>
    public virtual void DeleteTemporary(string path) => SaveFiles.DeleteTemporary(path);
}

/// <summary>
/// Puts saves on the disk from a background task, so the main thread never waits for a disk sync. A save hands
/// over the encrypted bytes of the files it changed and the record of the whole set (<see cref="SaveSet"/>); the
/// writer writes a save as one: every temporary file first, then the renames, the set last. A save that fails
/// at any step is undone (files already renamed go back), so the disk always holds the last whole save, and it
/// is kept to be tried again with the next save. Saves handed over while another is being written wait as one:
/// a newer version of a file replaces the waiting one and the newest set names them all.
/// <para>
/// The writer sees names, paths and bytes only, never game objects. It throws nothing at the caller: a save that
/// cannot be written is logged (the first failure of a run of them), and <see cref="failing"/> and
/// <see cref="IsFailing"/> say so until a later save goes through; <see cref="TakeProblemToTell"/> gives the
/// reason in plain words once per run. Every member may be called from any thread.
/// </para>
/// </summary>
public sealed class SaveWriter
{
    /// <summary>One file to write: its name for the log, its full path and its new contents.</summary>
    public readonly record struct Write(string name, string path, byte[] bytes);

    /// <summary>Saves waiting as one: their files (newest bytes per path, first order kept) and the newest set.</summary>
    private sealed class Batch
    {
        public readonly List<Write> files = new();
        public Write? set;

        public void Add(IReadOnlyList<Write> newer, Write? newerSet)
        {
            foreach (var file in newer)
            {
                int i = files.FindIndex(f => f.path == file.path);
                if (i >= 0) files[i] = file;
                else files.Add(file);
            }
            if (newerSet is not null) set = newerSet;
        }

        public bool Holds(string path) => files.Exists(f => f.path == path) || set?.path == path;
    }

    // Guards everything below; held only to move batches, never while a file is written.
    private readonly object gate = new();
    private readonly ManualResetEventSlim idle = new(initialState: true);
    private readonly SaveDisk disk;
    private Batch? queued;
    private Batch? writing;
    private Batch? failed;
    private readonly HashSet<string> failingPaths = new(StringComparer.Ordinal);
    private int failuresInARow;
    private string? problemToTell;
    private readonly EngineLogger log;
    private bool running;

    /// <summary>A writer of files on the disk, logging to <paramref name="log"/> (default: the current runtime's, taken now).</summary>
    public SaveWriter(EngineLogger? log = null) : this(new SaveDisk(), log) { }

    /// <summary>
    /// A writer that goes to the disk through <paramref name="disk"/>, logging from its task to <paramref name="log"/>:
    /// the log of the runtime that made it unless given.
    /// </summary>
    public SaveWriter(SaveDisk disk, EngineLogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(disk);
        this.disk = disk;
        this.log = log ?? Runtime.Current.Log;
    }

    /// <summary>
    /// Queues one save: its changed files, in their order, and the set naming the whole save (null with no
    /// files). It joins the save still waiting, if any, as does a save that failed before, which is so tried
    /// again even when nothing changed since; starts the writing task when none runs.
    /// </summary>
    public void Enqueue(IReadOnlyList<Write> files, Write? set = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        bool start = false;
        lock (gate)
        {
            if (files.Count == 0 && set is null && failed is null) return;
            var batch = queued ?? new Batch();
            if (failed is not null)
            {
                // Older than what is waiting: what is waiting wins where both have a file.
                failed.Add(batch.files, batch.set);
                batch = failed;
                failed = null;
            }
            batch.Add(files, set);
            queued = batch;
            if (!running)
            {
                running = start = true;
                idle.Reset();
            }
        }
        if (start) Task.Run(WriteAll);
    }

    /// <summary>Waits until everything queued so far is written (or has failed); false when it took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForIdle(TimeSpan timeout) => idle.Wait(timeout);

    /// <summary>True when the last save could not be written and no save has been written since.</summary>
    public bool failing
    {
        get { lock (gate) return failuresInARow > 0; }
    }

    /// <summary>True when <paramref name="path"/> belongs to a save that could not be written and is to be tried again.</summary>
    public bool IsFailing(string path)
    {
        lock (gate) return failingPaths.Contains(path);
    }

    /// <summary>True when a version of <paramref name="path"/> is queued, being written, or waiting to be tried again.</summary>
    public bool Holds(string path)
    {
        lock (gate) return (queued?.Holds(path) ?? false) || (writing?.Holds(path) ?? false) || (failed?.Holds(path) ?? false);
    }

    /// <summary>
    /// The reason the saves stopped going through, in words for the player, once per run of failures (null when
    /// there is nothing new to tell).
    /// </summary>
    public string? TakeProblemToTell()
    {
        lock (gate)
        {
            var problem = problemToTell;
            problemToTell = null;
            return problem;
        }
    }

    /// <summary>Drops the saves not started yet and any save waiting to be tried again (the one being written is finished); returns how many files they had.</summary>
    public int DiscardQueued()
    {
        lock (gate)
        {
            int n = (queued?.files.Count ?? 0) + (failed?.files.Count ?? 0);
            queued = failed = null;
            return n;
        }
    }

    private void WriteAll()
    {
        while (true)
        {
            Batch next;
            lock (gate)
            {
                writing = null;
                if (queued is null)
                {
                    running = false;
                    idle.Set();
                    return;
                }
                next = queued;
                queued = null;
                writing = next;
            }
            WriteOne(next);
        }
    }

    // Never throws: an escaping exception would end the task with the writer still marked as running.
    private void WriteOne(Batch batch)
    {
        var steps = new List<Write>(batch.files);
        if (batch.set is { } set) steps.Add(set);
        var written = new List<Write>(steps.Count);
        var swapped = new List<(Write file, bool hadPrevious)>(steps.Count);
        Write current = default;
        try
        {
            foreach (var file in steps)
            {
                current = file;
                // Once: what was in the way is gone for the saves after this one.
                foreach (var line in disk.ClearTheWay(file.path)) log.Warning($"Save: {line}.");
                disk.WriteTemporary(file.path, file.bytes);
                written.Add(file);
            }
            foreach (var file in steps)
            {
                current = file;
                bool had = disk.SwapIn(file.path);
                swapped.Add((file, had));
            }
        }
        catch (Exception ex)
        {
            Undo(written, swapped);
            Failed(batch, current, ex);
            return;
        }
        int failures;
        lock (gate)
        {
            failures = failuresInARow;
            failuresInARow = 0;
            problemToTell = null;
            // A save that failed before was part of this one.
            failingPaths.Clear();
        }
        if (failures > 0) log.Info($"The save was written again after {failures} failed attempt{(failures == 1 ? "" : "s")}.");
    }

    /// <summary>Puts back what a failed save had renamed (newest first) and removes its temporary files: the last whole save stays.</summary>
    private void Undo(List<Write> written, List<(Write file, bool hadPrevious)> swapped)
    {
        for (int i = swapped.Count - 1; i >= 0; i--)
        {
            var (file, had) = swapped[i];
            try { disk.SwapBack(file.path, had); }
            catch (Exception ex)
            {
                log.Error($"Save: {file.name} of a save that failed could not be put back ({ex.GetType().Name}: {ex.Message}); the next start checks the files against the last whole save.");
            }
        }
        foreach (var file in written)
        {
            if (swapped.Exists(s => s.file.path == file.path)) continue;
            try { disk.DeleteTemporary(file.path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the next save deletes it first */ }
        }
    }

    private void Failed(Batch batch, Write at, Exception ex)
    {
        int failures;
        lock (gate)
        {
            failures = failuresInARow++;
            foreach (var file in batch.files) failingPaths.Add(file.path);
            if (batch.set is { } set) failingPaths.Add(set.path);
            // Tried again with the next save; a newer save already waiting joins it then.
            if (queued is not null)
            {
                batch.Add(queued.files, queued.set);
                queued = batch;
            }
            else failed = batch;
            if (failures == 0) problemToTell = SaveProblems.WhyNotWritten(ex, Path.GetDirectoryName(at.path) ?? "");
        }
        // The first failure of a run of them; the rest would repeat it every autosave.
        if (failures == 0)
            log.Error($"Could not write the save ({at.name}: {ex.GetType().Name}: {ex.Message}); the previous save stays on the disk whole and the game goes on.");
    }
}
