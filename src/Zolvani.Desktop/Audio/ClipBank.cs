using System.Collections.Concurrent;

namespace Zolvani.Desktop.Audio;

/// <summary>
/// The game's clips as 16-bit samples, synthesised on background threads (the short ones first, on a quarter of
/// the cores: on half, the start competing with it took 0.4 s longer). Made once per run and kept, so a backend made for a new
/// runtime (a reset game) loads them again at no cost. Only made when there is an audio device to play them.
/// </summary>
public sealed class ClipBank : IDisposable
{
    private readonly ConcurrentDictionary<string, short[]> made = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource stop = new();
    private int count;

    public Task Making { get; }

    public ClipBank()
    {
        var order = Synth.Recipes.OrderBy(r => r.Value.Seconds).Select(r => r.Key).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4), CancellationToken = stop.Token };
        Making = Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(order, options, name =>
                {
                    made[name] = ToPcm(Synth.Make(name).Samples);
                    Interlocked.Increment(ref count);
                });
            }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>Clips made so far; grows to the number of recipes.</summary>
    public int Count => Volatile.Read(ref count);

    public bool TryGet(string clip, out short[] pcm) => made.TryGetValue(clip, out pcm!);

    internal static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
        return pcm;
    }

    public void Dispose() => stop.Cancel();
}
