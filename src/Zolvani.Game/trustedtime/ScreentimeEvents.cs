using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.TrustedTime;

/// <summary>Sends attribution events by name; the attribution service's sender, registered by the scene.</summary>
public interface IAttributionEventSender
{
    void SendCustomEvent(string eventName);
}

/// <summary>
/// Reports cumulative play time to attribution at 15, 30 and 60 minutes, each once per install: the
/// seconds and the count of milestones sent are saved and carry over between runs. After the third
/// milestone the component removes itself.
/// </summary>
public sealed partial class ScreentimeEvents : Component, ISaveSectionOwner
{
    /// <summary>Seconds of play over all runs (saved as "screentime").</summary>
    public float screentime;

    /// <summary>Milestones already sent, 0 to 3 (saved as "screenTimeNotificationsSent").</summary>
    public int notificationsSent;

    /// <summary>Screen time taken from a save: up to a hundred years of seconds, where a float still counts on.</summary>
    public const float maxSavedScreentime = 3.15e9f;

    /// <summary>Milestones the reporter sends: three.</summary>
    public const int milestones = 3;

    // The reporter removes itself after its last milestone; its final values still count.
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections =>
    [
        new SavedValues<SerializableUserScore>(this, "the screen-time reporter") { outlivesOwner = true }
            .Amount(nameof(SerializableUserScore.screentime), () => screentime, v => screentime = v, maxSavedScreentime, unreadable: 0f)
            .Count(nameof(SerializableUserScore.screenTimeNotificationsSent), () => notificationsSent, v => notificationsSent = v, milestones),
    ];

    protected override void Update()
    {
        if (notificationsSent > 2)
        {
            Destroy(this);
            return;
        }
        screentime += Time.deltaTime;
        if (screentime > 900f && notificationsSent <= 0)
        {
            Send("user_screentime_15");
            notificationsSent = 1;
        }
        else if (screentime > 1800f && notificationsSent <= 1)
        {
            Send("user_screentime_30");
            notificationsSent = 2;
        }
        else if (screentime > 3600f && notificationsSent <= 2)
        {
            Send("user_screentime_60");
            notificationsSent = 3;
        }
    }

    // Through the registered sender; while none is registered a milestone is logged and still counts as sent.
    private void Send(string eventName)
    {
        var sender = runtime.Services.Get<IAttributionEventSender>();
        if (sender is null)
        {
            EngineLog.Info($"Attribution event '{eventName}' not sent: no attribution sender installed.");
            return;
        }
        try { sender.SendCustomEvent(eventName); }
        catch (Exception ex) { EngineLog.Exception(ex, $"sending attribution event '{eventName}'"); }
    }
}
