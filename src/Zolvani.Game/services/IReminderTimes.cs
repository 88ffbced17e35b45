namespace Zolvani.Game.Services;

/// <summary>
/// What the reminders and the scheduled toasts are timed by: the token supply's seconds until it is full, the
/// three-sevens event's seconds until its free roll, and the time now in UTC (the day the missions belong to).
/// </summary>
public interface IReminderTimes
{
    float secondsUntilTokensFull { get; }
    float secondsUntilFreeThreeSevensRoll { get; }
    DateTime utcNow { get; }
}
