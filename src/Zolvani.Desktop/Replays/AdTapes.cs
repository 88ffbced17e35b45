using System.Collections.Concurrent;
using Zolvani.Game.Services;

namespace Zolvani.Desktop.Replays;

/// <summary>
/// The ad server. Its answers (an ad or why not, a view confirmed or not) arrive on network threads; the game sees
/// them only from the host, between two frames (<see cref="Deliver"/>), which is where the recording places them, so the
/// replay hands each over before the same frame. Impressions and clicks change nothing in the game and pass through.
/// </summary>
public sealed class RecordingAdNetwork : IAdNetwork
{
    private readonly IAdNetwork inner;
    private readonly ReplayWriter tape;
    private readonly ConcurrentQueue<Action> arrived = new();
    private int loads, confirmations;

    public RecordingAdNetwork(IAdNetwork inner, ReplayWriter tape)
    {
        this.inner = inner;
        this.tape = tape;
        tape.Ads();
    }

    public Task<AdLoad> LoadAsync(string userId, AdKind kind, string placement)
    {
        int serial = Interlocked.Increment(ref loads);
        var answer = new TaskCompletionSource<AdLoad>();
        Task<AdLoad> request;
        try { request = inner.LoadAsync(userId, kind, placement); }
        catch (Exception ex) { request = Task.FromResult(new AdLoad(AdLoadStatus.Failed, null, ex.Message)); }
        request.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new AdLoad(AdLoadStatus.Failed, null, t.Exception?.GetBaseException().Message ?? "cancelled");
            arrived.Enqueue(() =>
            {
                tape.AdLoad(serial, result);
                answer.SetResult(result);
            });
        }, TaskScheduler.Default);
        return answer.Task;
    }

    public Task<AdConfirmation> ConfirmRewardAsync(string userId, AdCreative ad, string transactionId)
    {
        int serial = Interlocked.Increment(ref confirmations);
        var answer = new TaskCompletionSource<AdConfirmation>();
        Task<AdConfirmation> request;
        try { request = inner.ConfirmRewardAsync(userId, ad, transactionId); }
        catch (Exception) { request = Task.FromResult(AdConfirmation.NoAnswer); }
        request.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : AdConfirmation.NoAnswer;
            arrived.Enqueue(() =>
            {
                tape.AdConfirmation(serial, result);
                answer.SetResult(result);
            });
        }, TaskScheduler.Default);
        return answer.Task;
    }

    public Task ReportShownAsync(string userId, AdCreative ad) => inner.ReportShownAsync(userId, ad);

    public Task ReportClickAsync(string userId, AdCreative ad) => inner.ReportClickAsync(userId, ad);

    /// <summary>Main thread, before a frame: hands the game every answer that has come in, each kept where it was handed over.</summary>
    public void Deliver()
    {
        while (arrived.TryDequeue(out var hand)) hand();
    }
}

/// <summary>A recorded session's ad server played back: each answer reaches the game where it reached the session.</summary>
public sealed class PlayedAdNetwork(Action<string> part) : IAdNetwork
{
    private readonly Dictionary<int, TaskCompletionSource<AdLoad>> loads = new();
    private readonly Dictionary<int, TaskCompletionSource<AdConfirmation>> confirmations = new();
    private int loadCount, confirmationCount;

    public Task<AdLoad> LoadAsync(string userId, AdKind kind, string placement)
    {
        var answer = new TaskCompletionSource<AdLoad>();
        loads[++loadCount] = answer;
        return answer.Task;
    }

    public Task<AdConfirmation> ConfirmRewardAsync(string userId, AdCreative ad, string transactionId)
    {
        var answer = new TaskCompletionSource<AdConfirmation>();
        confirmations[++confirmationCount] = answer;
        return answer.Task;
    }

    public Task ReportShownAsync(string userId, AdCreative ad) => Task.CompletedTask;

    public Task ReportClickAsync(string userId, AdCreative ad) => Task.CompletedTask;

    public void Deliver(AdLoadStep step)
    {
        if (loads.Remove(step.serial, out var answer)) answer.SetResult(step.result);
        else part($"had not asked for ad {step.serial}, whose answer came here in the session");
    }

    public void Deliver(AdConfirmationStep step)
    {
        if (confirmations.Remove(step.serial, out var answer)) answer.SetResult(step.answer);
        else part($"had not asked to confirm rewarded view {step.serial}, whose answer came here in the session");
    }
}
