using Zolvani.Engine;

namespace Zolvani.Game.Persistence;

/// <summary>
/// Puts save files on the disk from a background task, so the main thread never waits for a disk sync.
/// A save hands over the encrypted bytes of the files it changed, in the order they must be written; one
/// task at a time writes them in the order handed over, each with <see cref="SaveFiles.WriteAtomically"/>.
/// A file handed over again before its previous version has started writing replaces that version, which is
/// then never written: the newer one is written at its own save's place, so the files of every save still
/// go out in their order. A version already being written is finished first.
/// <para>
/// The writer sees names, paths and bytes only, never game objects. It throws nothing at the caller: a file
/// that cannot be written is logged (the first failure of a run of them), keeps its previous contents and
/// reports <see cref="IsFailing"/> until a later version is written. Every member may be called from any
/// thread.
/// </para>
/// </summary>
public sealed class SaveWriter
{
    /// <summary>One file to write: its name for the log, its full path and its new contents.</summary>
    public readonly record struct Write(string name, string path, byte[] bytes);

    // Guards everything below; held only to move entries, never while a file is written.
    private readonly object gate = new();
    private readonly List<Write> queue = new();
    private readonly Dictionary<string, int> failuresInARow = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim idle = new(initialState: true);
    private readonly Action<string, byte[]> store;
    private readonly EngineLogger log;
    private bool running;
    private string? writing;

    /// <summary>A writer of files on the disk, logging to <paramref name="log"/> (default: the current runtime's, taken now).</summary>
    public SaveWriter(EngineLogger? log = null) : this(static (path, bytes) => SaveFiles.WriteAtomically(path, bytes), log) { }

    /// <summary>
    /// A writer that stores each file with <paramref name="store"/> (which throws when it cannot), logging from its
    /// task to <paramref name="log"/>: the log of the runtime that made it unless given.
    /// </summary>
    public SaveWriter(Action<string, byte[]> store, EngineLogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
        this.log = log ?? Runtime.Current.Log;
    }

    /// <summary>
    /// Queues one save's files, in their order, after everything queued before, each replacing a queued
    /// version of the same path that has not started; starts the writing task when none runs.
    /// </summary>
    public void Enqueue(IReadOnlyList<Write> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0) return;
        bool start = false;
        lock (gate)
        {
            foreach (var file in files)
            {
                string path = file.path;
                queue.RemoveAll(q => q.path == path);
                queue.Add(file);
            }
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

    /// <summary>True when the last attempt to write some file failed and no version of it has been written since.</summary>
    public bool failing
    {
        get { lock (gate) return failuresInARow.Count > 0; }
    }

    /// <summary>True when the last attempt to write <paramref name="path"/> failed.</summary>
    public bool IsFailing(string path)
    {
        lock (gate) return failuresInARow.ContainsKey(path);
    }

    /// <summary>True when a version of <paramref name="path"/> is queued or being written.</summary>
    public bool Holds(string path)
    {
        lock (gate) return writing == path || queue.Exists(q => q.path == path);
    }

    /// <summary>Drops the files not started yet (the one being written is finished); returns how many.</summary>
    public int DiscardQueued()
    {
        lock (gate)
        {
            int n = queue.Count;
            queue.Clear();
            return n;
        }
    }

    private void WriteAll()
    {
        while (true)
        {
            Write next;
            lock (gate)
            {
                writing = null;
                if (queue.Count == 0)
                {
                    running = false;
                    idle.Set();
                    return;
                }
                next = queue[0];
                queue.RemoveAt(0);
                writing = next.path;
            }
            WriteOne(next);
        }
    }

    // Never throws: an escaping exception would end the task with the writer still marked as running.
    private void WriteOne(Write file)
    {
        try
        {
            store(file.path, file.bytes);
        }
        catch (Exception ex)
        {
            int failures;
            lock (gate)
            {
                failuresInARow.TryGetValue(file.path, out failures);
                failuresInARow[file.path] = failures + 1;
            }
            // The first failure of a run of them; the rest would repeat it every autosave.
            if (failures == 0) log.Error($"Could not write the save file {file.name} ({ex.GetType().Name}: {ex.Message}); it keeps its previous contents and the game goes on.");
            return;
        }
        int failed;
        lock (gate) failuresInARow.Remove(file.path, out failed);
        if (failed > 0) log.Info($"Save file {file.name} written again after {failed} failed attempt{(failed == 1 ? "" : "s")}.");
    }
}
