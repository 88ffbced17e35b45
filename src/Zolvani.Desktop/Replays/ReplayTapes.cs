using System.Collections.Concurrent;
using Zolvani.Platform.Net;

namespace Zolvani.Desktop.Replays;

// What reaches the game from outside other than input: the device clock, the network time, the automatic-time
// setting and the connectivity probe. A recorded session passes each through and keeps what it answered; its replay
// gives the same answers back in the same order.

/// <summary>The device clock, each reading kept.</summary>
public sealed class RecordingClock(TimeProvider inner, ReplayWriter tape) : TimeProvider
{
    public override DateTimeOffset GetUtcNow()
    {
        var now = inner.GetUtcNow();
        tape.Clock(now);
        return now;
    }
}

public sealed class RecordingNetworkTime(INetworkTime inner, ReplayWriter tape) : INetworkTime
{
    public NetworkTimeReading Read(string url, TimeSpan timeout)
    {
        var reading = inner.Read(url, timeout);
        tape.NetworkTime(reading);
        return reading;
    }
}

public sealed class RecordingAutomaticClock(IAutomaticClock inner, ReplayWriter tape) : IAutomaticClock
{
    public bool IsAutomatic()
    {
        bool automatic = inner.IsAutomatic();
        tape.AutomaticClock(automatic);
        return automatic;
    }

    public void Refresh() => inner.Refresh();
}

/// <summary>
/// The connectivity probe. Its answer arrives on some network thread at some moment; the game sees it only from the
/// host, between two frames (<see cref="Deliver"/>), which is where the recording places it, so the replay hands it
/// over before the same frame.
/// </summary>
public sealed class RecordingProbe(IConnectivityProbe inner, ReplayWriter tape) : IConnectivityProbe
{
    private readonly ConcurrentQueue<(int serial, TaskCompletionSource<ProbeResult> answer, ProbeResult result)> arrived = new();
    private int probes;

    public Task<ProbeResult> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        int serial = ++probes;
        var answer = new TaskCompletionSource<ProbeResult>();
        Task<ProbeResult> request;
        try { request = inner.ProbeAsync(url, timeout, cancel); }
        catch (Exception ex) { request = Task.FromResult(new ProbeResult(false, null, ex.Message)); }
        request.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new ProbeResult(false, null, t.Exception?.InnerException?.Message ?? "cancelled");
            arrived.Enqueue((serial, answer, result));
        }, TaskScheduler.Default);
        return answer.Task;
    }

    /// <summary>Main thread, before a frame: hands the game every answer that has come in, each kept where it was handed over.</summary>
    public void Deliver()
    {
        while (arrived.TryDequeue(out var a))
        {
            tape.Probe(a.serial, a.result);
            a.answer.SetResult(a.result);
        }
    }
}

/// <summary>
/// Gives a recording's answers back. When the game asks for more than the session did, the replay has parted from it:
/// the first such moment is kept (<see cref="Parted"/>) and the last answer is given again.
/// </summary>
public sealed class ReplayTapes(Recording recording, Func<int> frame)
{
    private readonly Recording recording = recording;
    private int clock, network, automatic;
    private readonly Dictionary<int, TaskCompletionSource<ProbeResult>> probes = new();
    private int probeCount;

    /// <summary>What first asked for more than the session answered, with its frame; null while the replay follows the session.</summary>
    public string? Parted { get; private set; }

    private void Part(string what) => Parted ??= $"at frame {frame()} the game {what}";

    public TimeProvider Clock => new PlayedClock(this);
    public INetworkTime NetworkTime => new PlayedNetworkTime(this);
    public IAutomaticClock AutomaticClock => new PlayedAutomaticClock(this);
    public IConnectivityProbe Probe => new PlayedProbe(this);

    /// <summary>The offer wall and the attribution, answered as in the session.</summary>
    public PlayedOffers Offers => offers ??= new PlayedOffers(Part);
    private PlayedOffers? offers;

    /// <summary>The session's probe answer <paramref name="serial"/> reaches the game now.</summary>
    public void Deliver(int serial, ProbeResult result)
    {
        if (probes.Remove(serial, out var answer)) answer.SetResult(result);
        else Part($"had not sent connectivity probe {serial}, whose answer came here in the session");
    }

    private sealed class PlayedClock(ReplayTapes t) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow()
        {
            var list = t.recording.clock;
            if (t.clock >= list.Count)
            {
                t.Part($"read the clock more often than the session ({list.Count} readings)");
                return list.Count > 0 ? new DateTimeOffset(list[^1], TimeSpan.Zero) : new DateTimeOffset(t.recording.header.recordedAt);
            }
            return new DateTimeOffset(list[t.clock++], TimeSpan.Zero);
        }
    }

    private sealed class PlayedNetworkTime(ReplayTapes t) : INetworkTime
    {
        public NetworkTimeReading Read(string url, TimeSpan timeout)
        {
            var list = t.recording.networkTimes;
            if (t.network < list.Count) return list[t.network++];
            t.Part($"read the network time more often than the session ({list.Count} reads)");
            return NetworkTimeReading.Failed("not in the recording");
        }
    }

    private sealed class PlayedAutomaticClock(ReplayTapes t) : IAutomaticClock
    {
        public bool IsAutomatic()
        {
            var list = t.recording.automaticClock;
            if (t.automatic < list.Count) return list[t.automatic++];
            t.Part($"asked for the automatic-time setting more often than the session ({list.Count} times)");
            return list.Count == 0 || list[^1];
        }

        public void Refresh() { }
    }

    private sealed class PlayedProbe(ReplayTapes t) : IConnectivityProbe
    {
        public Task<ProbeResult> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
        {
            var answer = new TaskCompletionSource<ProbeResult>();
            t.probes[++t.probeCount] = answer;
            return answer.Task;
        }
    }
}
