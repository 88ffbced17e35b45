using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Zolvani.Engine;

/// <summary>
/// Small values by key (ints, floats, texts) kept in memory and in <see cref="FileName"/> in the data folder.
/// Loaded on first use; changes reach the disk at the end of the frame they were made in, or at once with
/// <see cref="Save"/>. The file is replaced atomically (a new temporary file beside it, flushed, then renamed over
/// it, the previous file kept as "prefs.json.bak": <see cref="SafeFile"/>), so a crash or a failed write leaves the
/// previous file whole and a link is never written through; a link or folder in the way of a write is moved aside.
/// A missing or unreadable file loads the backup, else starts an empty store, with one log line, an unreadable one
/// (also a link, a pipe or an oversize file) renamed aside first; a failed write is logged and play goes on. A key holds one
/// kind of value: reading it as another kind gives the default. One per runtime (<see cref="Runtime.SettingsStore"/>),
/// in its data folder.
/// </summary>
public sealed class SettingsFile
{

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        private Entry(Kind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }
        public static Entry Of(int v) => new(Kind.Int, v, 0f, null);
        public static Entry Of(float v) => new(Kind.Float, 0, v, null);
        public static Entry Of(string v) => new(Kind.String, 0, 0f, v);

        public bool SameAs(Entry o) => Kind == o.Kind && Int == o.Int && Float.Equals(o.Float) && String == o.String;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly DataLocation folder;
    private readonly EngineLogger log;
    private bool loaded;
    private int loadedVersion;
    private string? filePath;
    private bool dirty;
    private bool changedSinceFailure;
    private int failedWrites;

    /// <summary>
    /// The largest settings file read: the store holds a few dozen short keys (a few kilobytes), so anything
    /// near this is not a file the game wrote.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    internal SettingsFile(DataLocation folder, EngineLogger log)
    {
        this.folder = folder;
        this.log = log;
    }

    /// <summary>Full path of the store's file (in the runtime's data folder).</summary>
    public string FilePath => folder.File(SettingsStore.FileName);

    // ---- reading ----

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    // ---- writing ----

    public void SetInt(string key, int value) => Set(key, Entry.Of(value));

    public void SetFloat(string key, float value) => Set(key, Entry.Of(value));

    /// <summary>Stores a text; null stores the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, Entry.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Remove(key)) MarkChanged();
        }
    }

    /// <summary>Erases every key (written out like any change).</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            entries.Clear();
            MarkChanged();
        }
    }

    /// <summary>Writes pending changes now. Returns false (after logging) when the file could not be written.</summary>
    public bool Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            return !dirty || Write();
        }
    }

    /// <summary>
    /// Drops what is in memory (unsaved changes included) and reads the file of the current data folder again on
    /// next use. Tests use it to start from a known folder.
    /// </summary>
    public void Reload()
    {
        lock (gate)
        {
            entries.Clear();
            loaded = false;
            dirty = false;
            changedSinceFailure = false;
            failedWrites = 0;
            filePath = null;
        }
    }

    /// <summary>Writes pending changes now, if the store was ever used (the runtime is ending).</summary>
    internal void WritePending()
    {
        lock (gate)
        {
            if (loaded && dirty) Write();
        }
    }

    /// <summary>Called by the runtime at the end of every frame.</summary>
    internal void EndOfFrame()
    {
        lock (gate)
        {
            // A failed write is retried when something changes again (or on Save), not every frame.
            if (loaded && dirty && changedSinceFailure) Write();
        }
    }

    private void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.TryGetValue(key, out var old) && old.SameAs(value)) return;
            entries[key] = value;
            MarkChanged();
        }
    }

    private void MarkChanged()
    {
        dirty = true;
        changedSinceFailure = true;
    }

    // ---- file ----

    private void EnsureLoaded()
    {
        int v = folder.Version;
        if (loaded && v == loadedVersion) return;
        if (loaded && dirty) Write(); // the folder moved: what was changed belongs to the old one
        entries.Clear();
        dirty = false;
        changedSinceFailure = false;
        failedWrites = 0;
        loaded = true;
        loadedVersion = v;
        filePath = FilePath;
        Load(filePath);
    }

    private void Load(string path)
    {
        string backup = path + BackupSuffix;
        var state = SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        if (state == SafeReadState.Missing && !File.Exists(backup))
        {
            log.Info($"No settings file at '{path}': starting with empty settings.");
            return;
        }
        if (state == SafeReadState.Read && TryParse(bytes, out int skipped, out problem))
        {
            if (skipped > 0)
            {
                // Written again clean on the next save, so the same damage is not reported at every start.
                dirty = true;
                log.Warning($"Settings file '{path}': skipped {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")}.");
            }
            return;
        }
        string what = state == SafeReadState.Missing ? "is missing" : $"is not usable ({problem})";
        string aside = state == SafeReadState.Missing ? "" : "; " + KeepAside(path);
        // The store before the last write: the settings as they were one change ago, not none.
        if (SafeFile.TryRead(backup, MaxFileBytes, out var backupBytes, out _) == SafeReadState.Read && TryParse(backupBytes, out _, out _))
        {
            dirty = true;
            log.Warning($"Settings file '{path}' {what}: its backup was loaded instead{aside}.");
            return;
        }
        entries.Clear();
        log.Warning($"Settings file '{path}' {what}: starting with empty settings{aside}.");
    }

    /// <summary>Fills the entries from a file's bytes; false (entries empty, why in <paramref name="problem"/>) when it is not a store.</summary>
    private bool TryParse(byte[] bytes, out int skipped, out string problem)
    {
        problem = "";
        skipped = 0;
        try
        {
            skipped = Parse(bytes);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            entries.Clear();
            problem = "corrupt: " + LogText.Shorten(ex.Message);
            return false;
        }
    }

    /// <summary>The previous file, kept by every write: what a damaged file is replaced by at the next start.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>
    /// Moves an unusable settings file out of the way before the next write replaces it, so what was in it is
    /// never lost to the game's own writing. Says where it went.
    /// </summary>
    private static string KeepAside(string path)
    {
        try
        {
            return SafeFile.MoveAside(path) is { } target ? "it was kept as " + System.IO.Path.GetFileName(target) : "it is gone";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it could not be kept aside (" + ex.Message + ")";
        }
    }

    // { "version": 1, "entries": { "key": { "int": 5 }, "other": { "float": 0.5 }, "name": { "string": "x" } } }
    private int Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"entries\" object");
        int skipped = 0;
        foreach (var prop in list.EnumerateObject())
        {
            if (TryReadEntry(prop.Value, out var e)) entries[prop.Name] = e;
            else skipped++;
        }
        return skipped;
    }

    private bool TryReadEntry(JsonElement el, out Entry entry)
    {
        entry = default;
        if (el.ValueKind != JsonValueKind.Object) return false;
        if (el.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
        {
            entry = Entry.Of(iv);
            return true;
        }
        if (el.TryGetProperty("float", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv) && float.IsFinite(fv)) { entry = Entry.Of(fv); return true; }
            // Non-finite floats are written as text.
            if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out fv))
            {
                entry = Entry.Of(fv);
                return true;
            }
            return false;
        }
        if (el.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
        {
            entry = Entry.Of(s.GetString()!);
            return true;
        }
        return false;
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + entries.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                var e = entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", e.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private bool Write()
    {
        string path = filePath ??= FilePath;
        string temp = path + ".tmp";
        try
        {
            var bytes = Serialize();
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string backup = path + BackupSuffix;
            foreach (var line in SafeFile.ClearTheWay(path, temp, backup)) log.Warning($"Settings: {line}.");
            SafeFile.WriteAtomically(path, bytes, temp, backup);
        }
        catch (Exception ex)
        {
            changedSinceFailure = false;
            // Log the first failure of a run of them; the rest would only repeat it.
            if (failedWrites++ == 0) log.Error($"Could not write settings to '{path}': {ex.Message}");
            return false;
        }
        if (failedWrites > 0) log.Info($"Settings written to '{path}' after {failedWrites} failed attempt{(failedWrites == 1 ? "" : "s")}.");
        failedWrites = 0;
        dirty = false;
        changedSinceFailure = false;
        return true;
    }
}

/// <summary>The settings store of the calling flow's runtime (<see cref="Runtime.SettingsStore"/>).</summary>
public static class SettingsStore
{
    /// <summary>The store's file in the data folder (readable JSON).</summary>
    public const string FileName = "prefs.json";

    private static SettingsFile Store => Runtime.Current.SettingsStore;

    /// <summary>Full path of the store's file (in the current data folder).</summary>
    public static string FilePath => Store.FilePath;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Stores a text; null stores the empty text.</summary>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Erases every key (written out like any change).</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now. Returns false (after logging) when the file could not be written.</summary>
    public static bool Save() => Store.Save();

    /// <summary>Drops what is in memory (unsaved changes included) and reads the file of the data folder again on next use.</summary>
    public static void Reload() => Store.Reload();
}
