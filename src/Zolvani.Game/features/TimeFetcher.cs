/// <summary>
/// Trusted time for daily features and idle rewards. This holds only the two queries the playfield
/// needs, answered from the device's UTC clock.
/// </summary>
public sealed class TimeFetcher : Singleton<TimeFetcher>
{
    /// <summary>Reference for the day check; the zero value means unset.</summary>
    public DateTime lastOpenedDate;

    /// <summary>When the app last went to the background; the zero value means unset.</summary>
    public DateTime lastPausedDate;

    /// <summary>Seconds since the app was last sent to the background (or, failing that, last opened); 0 when neither is known.</summary>
    public double TimePassedSinceLastOpenInSeconds()
    {
        var reference = lastPausedDate != default ? lastPausedDate : lastOpenedDate;
        if (reference == default) return 0;
        return (DateTime.UtcNow - reference).TotalSeconds;
    }

    /// <summary>Whether the UTC date differs from that of the last opening; with none recorded, records now and answers true.</summary>
    public bool IsItANewDay()
    {
        var now = DateTime.UtcNow;
        if (lastOpenedDate != default) return lastOpenedDate.Date != now.Date;
        lastOpenedDate = now;
        return true;
    }
}
