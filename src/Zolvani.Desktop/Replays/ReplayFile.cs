using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zolvani.Engine;
using Zolvani.Platform.Net;

namespace Zolvani.Desktop.Replays;

/// <summary>What a replay starts from: the build and configuration it needs, the options and the saves the session began with.</summary>
public sealed class ReplayHeader
{
    public string build = "";
    public string configuration = "";
    public DateTime recordedAt;
    public int seed;
    public bool debugKeys;
    public bool offline;
    /// <summary>The <c>--coins</c> heap poured at start, if any.</summary>
    public int? coins;
    /// <summary>The physics threads the window could use (for the report: the deterministic order repeats on one).</summary>
    public int physicsThreads;
    public int screenWidth, screenHeight;
    /// <summary>The data folder's save and settings files as the session found them, by name.</summary>
    public List<(string name, byte[] bytes)> saves = new();
}

/// <summary>One thing the host did between two frames, in the order it did it; a frame ends each run of them.</summary>
public abstract record ReplayStep;
public sealed record InputStep(InputEvent input) : ReplayStep;
public sealed record WheelStep(Vector2 at, float amount) : ReplayStep;
public sealed record ScreenStep(int width, int height) : ReplayStep;
public sealed record BackgroundStep(bool inBackground) : ReplayStep;
/// <summary>The answer of the <paramref name="serial"/>-th connectivity probe (from 1) reached the game here.</summary>
public sealed record ProbeStep(int serial, ProbeResult result) : ReplayStep;
public sealed record FrameStep(float dt) : ReplayStep;
/// <summary>The answer of the <paramref name="serial"/>-th call to the offer service (from 1) reached the game here.</summary>
public sealed record OfferStep(int serial, OfferAnswer answer) : ReplayStep;

/// <summary>A whole recording, read back.</summary>
public sealed class Recording
{
    public ReplayHeader header = new();
    public List<ReplayStep> steps = new();
    /// <summary>The device clock's readings (UTC ticks) in the order the game took them.</summary>
    public List<long> clock = new();
    public List<NetworkTimeReading> networkTimes = new();
    public List<bool> automaticClock = new();
    /// <summary>The end-state line of the session, or null when it did not end normally (a crash, a kill).</summary>
    public string? end;
    /// <summary>The file stops short (the session was cut off while writing it).</summary>
    public bool truncated;

    public int FrameCount => steps.Count(s => s is FrameStep);
}

/// <summary>The recording refused, with its one plain line.</summary>
public sealed class ReplayRefused(string message) : Exception(message);

/// <summary>
/// The replay file: gzip over a little binary stream. It starts with a magic text, the format's version, the build and
/// the configuration's fingerprint, so a file from another build or configuration is refused before anything else is
/// read; then the header, then tagged entries as they happened. The writer flushes every second of frames, so a
/// session that crashes keeps a replay up to its last second.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "ZOLVANI-REPLAY";
    /// <summary>Raised with every change of the layout below; another version is refused as another build's.</summary>
    public const int FormatVersion = 2;
    public const string Extension = ".zreplay";

    internal enum Tag : byte { Input = 1, Wheel, Screen, Background, Frame, Clock, NetworkTime, AutomaticClock, Probe, End, Offer }

    /// <summary>Largest file read back: the most entries below fit many times over.</summary>
    public const long MaxBytes = 256L << 20;

    /// <summary>
    /// The most entries a replay holds, about three days of play at 60 frames a second with its input: a file read
    /// back is held in memory, and a player's file is outside input. The recorder stops there.
    /// </summary>
    public const int MaxEntries = 16_000_000;

    public static Recording Read(string path, string build, string configuration)
    {
        string name = Path.GetFileName(path);
        if (Directory.Exists(path)) throw new ReplayRefused($"--replay: '{path}' is a folder, not a replay file");
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayRefused($"--replay: '{path}' cannot be read ({ex.Message})");
        }
        using var _ = file;
        if (file.Length > MaxBytes) throw new ReplayRefused($"--replay: '{name}' is larger than a replay can be");
        using var r = new BinaryReader(new GZipStream(file, CompressionMode.Decompress), Encoding.UTF8);
        var rec = new Recording();
        try
        {
            if (r.ReadString() != Magic) throw new InvalidDataException();
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new ReplayRefused($"--replay: '{name}' is not a replay file");
        }
        try
        {
            int version = r.ReadInt32();
            string recordedBuild = version == FormatVersion ? r.ReadString() : $"replay format {version}";
            if (version != FormatVersion || recordedBuild != build)
                throw new ReplayRefused($"--replay: '{name}' was recorded by another build of the game ({recordedBuild}; this is {build}): replay it with that build");
            if (r.ReadString() != configuration)
                throw new ReplayRefused($"--replay: '{name}' was recorded with other configuration files (scene.json, boosters.json, settings.json or the save key differ): replay it with those");
            ReadHeader(r, rec.header);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new ReplayRefused($"--replay: '{name}' is damaged ({ex.Message})");
        }
        try
        {
            ReadEntries(r, rec);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            // A session cut off mid-write: everything before the cut still plays.
            rec.truncated = true;
        }
        return rec;
    }

    private static void ReadHeader(BinaryReader r, ReplayHeader h)
    {
        h.recordedAt = new DateTime(r.ReadInt64(), DateTimeKind.Utc);
        h.seed = r.ReadInt32();
        h.debugKeys = r.ReadBoolean();
        h.offline = r.ReadBoolean();
        int coins = r.ReadInt32();
        h.coins = coins >= 0 ? coins : null;
        h.physicsThreads = r.ReadInt32();
        h.screenWidth = r.ReadInt32();
        h.screenHeight = r.ReadInt32();
        int files = r.ReadInt32();
        if (files is < 0 or > 64) throw new InvalidDataException("too many saved files");
        for (int i = 0; i < files; i++)
        {
            string fileName = r.ReadString();
            if (fileName != Path.GetFileName(fileName) || fileName is "" or "." or "..") throw new InvalidDataException($"a saved file's name '{fileName}' is not a plain name");
            int length = r.ReadInt32();
            if (length is < 0 or > SessionRecorder.MaxSavedFileBytes) throw new InvalidDataException($"the saved file '{fileName}' is too large");
            var bytes = r.ReadBytes(length);
            if (bytes.Length != length) throw new EndOfStreamException();
            h.saves.Add((fileName, bytes));
        }
    }

    private static void ReadEntries(BinaryReader r, Recording rec)
    {
        for (int entries = 0; ; entries++)
        {
            if (entries > MaxEntries) throw new InvalidDataException($"more than {MaxEntries:N0} entries");
            int b;
            try { b = r.ReadByte(); }
            catch (EndOfStreamException) { return; }
            switch ((Tag)b)
            {
                case Tag.Input:
                    var kind = (InputKind)r.ReadByte();
                    int id = r.ReadInt32();
                    var pos = new Vector2(r.ReadSingle(), r.ReadSingle());
                    var key = (Key)r.ReadInt32();
                    if (!Enum.IsDefined(kind) || !Enum.IsDefined(key)) throw new InvalidDataException("an unknown input");
                    rec.steps.Add(new InputStep(new InputEvent(kind, id, pos, key)));
                    break;
                case Tag.Wheel:
                    rec.steps.Add(new WheelStep(new Vector2(r.ReadSingle(), r.ReadSingle()), r.ReadSingle()));
                    break;
                case Tag.Screen:
                    rec.steps.Add(new ScreenStep(r.ReadInt32(), r.ReadInt32()));
                    break;
                case Tag.Background:
                    rec.steps.Add(new BackgroundStep(r.ReadBoolean()));
                    break;
                case Tag.Frame:
                    rec.steps.Add(new FrameStep(r.ReadSingle()));
                    break;
                case Tag.Clock:
                    rec.clock.Add(r.ReadInt64());
                    break;
                case Tag.NetworkTime:
                    rec.networkTimes.Add(r.ReadBoolean() ? new NetworkTimeReading(new DateTime(r.ReadInt64(), DateTimeKind.Utc), null) : NetworkTimeReading.Failed(r.ReadString()));
                    break;
                case Tag.AutomaticClock:
                    rec.automaticClock.Add(r.ReadBoolean());
                    break;
                case Tag.Probe:
                    int serial = r.ReadInt32();
                    bool ok = r.ReadBoolean();
                    int status = r.ReadInt32();
                    string failure = r.ReadString();
                    rec.steps.Add(new ProbeStep(serial, new ProbeResult(ok, status >= 0 ? status : null, failure.Length > 0 ? failure : null)));
                    break;
                case Tag.Offer:
                    int call = r.ReadInt32();
                    byte flags = r.ReadByte();
                    string json = r.ReadString(), error = r.ReadString();
                    int answerStatus = r.ReadInt32();
                    rec.steps.Add(new OfferStep(call, new OfferAnswer((flags & 1) != 0, json.Length > 0 ? json : null, error.Length > 0 ? error : null, answerStatus,
                        (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0, (flags & 16) != 0)));
                    break;
                case Tag.End:
                    rec.end = r.ReadString();
                    return;
                default:
                    throw new InvalidDataException($"unknown entry {b}");
            }
        }
    }

    public static void WriteHeader(BinaryWriter w, ReplayHeader h)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(h.build);
        w.Write(h.configuration);
        w.Write(h.recordedAt.Ticks);
        w.Write(h.seed);
        w.Write(h.debugKeys);
        w.Write(h.offline);
        w.Write(h.coins ?? -1);
        w.Write(h.physicsThreads);
        w.Write(h.screenWidth);
        w.Write(h.screenHeight);
        w.Write(h.saves.Count);
        foreach (var (name, bytes) in h.saves)
        {
            w.Write(name);
            w.Write(bytes.Length);
            w.Write(bytes);
        }
    }
}

/// <summary>
/// Writes a session's entries as they happen. Entries may come from any thread (a clock read off the main thread
/// is still kept, in the order taken); nothing is written after the end.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly object gate = new();
    private readonly BinaryWriter w;
    private bool closed;
    private int framesSinceFlush;

    public ReplayWriter(Stream file, ReplayHeader header)
    {
        w = new BinaryWriter(new GZipStream(file, CompressionLevel.Fastest), Encoding.UTF8);
        ReplayFile.WriteHeader(w, header);
        w.Flush();
    }

    private int entries;

    private void Put(Action<BinaryWriter> write)
    {
        lock (gate)
        {
            if (closed) return;
            if (++entries > ReplayFile.MaxEntries)
            {
                // The replay plays what was kept, up to here, as a session that did not end normally.
                EngineLog.Warning($"Replay: the recording stops at {ReplayFile.MaxEntries:N0} entries, the longest replay.");
                Dispose();
                return;
            }
            write(w);
        }
    }

    public void Input(InputEvent e) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Input);
        w.Write((byte)e.kind);
        w.Write(e.id);
        w.Write(e.pos.X);
        w.Write(e.pos.Y);
        w.Write((int)e.key);
    });

    public void Wheel(Vector2 at, float amount) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Wheel);
        w.Write(at.X);
        w.Write(at.Y);
        w.Write(amount);
    });

    public void Screen(int width, int height) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Screen);
        w.Write(width);
        w.Write(height);
    });

    /// <summary>The window went to the background (or came back); what came before is flushed, as a game in the background may be ended any time.</summary>
    public void Background(bool on) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Background);
        w.Write(on);
        w.Flush();
    });

    public void Clock(DateTimeOffset now) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Clock);
        w.Write(now.UtcTicks);
    });

    public void NetworkTime(NetworkTimeReading reading) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.NetworkTime);
        w.Write(reading.utc is not null);
        if (reading.utc is { } utc) w.Write(utc.Ticks);
        else w.Write(reading.failure ?? "");
    });

    public void AutomaticClock(bool automatic) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.AutomaticClock);
        w.Write(automatic);
    });

    public void Probe(int serial, ProbeResult result) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Probe);
        w.Write(serial);
        w.Write(result.ok);
        w.Write(result.statusCode ?? -1);
        w.Write(result.failure ?? "");
    });

    public void Offer(int serial, OfferAnswer a) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Offer);
        w.Write(serial);
        w.Write((byte)((a.ok ? 1 : 0) | (a.retryable ? 2 : 0) | (a.initialized ? 4 : 0) | (a.terms ? 8 : 0) | (a.usage ? 16 : 0)));
        w.Write(a.json ?? "");
        w.Write(a.error ?? "");
        w.Write(a.status);
    });

    /// <summary>A frame of <paramref name="dt"/> runs now, after everything written since the last one.</summary>
    public void Frame(float dt) => Put(w =>
    {
        w.Write((byte)ReplayFile.Tag.Frame);
        w.Write(dt);
        if (++framesSinceFlush >= 60)
        {
            framesSinceFlush = 0;
            w.Flush();
        }
    });

    /// <summary>The session's end state; the file is complete.</summary>
    public void End(string endLine)
    {
        Put(w =>
        {
            w.Write((byte)ReplayFile.Tag.End);
            w.Write(endLine);
        });
        Dispose();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            w.Dispose();
        }
    }
}
