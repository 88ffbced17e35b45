using System.Diagnostics;

namespace Zolvani.Desktop.Hosting;

/// <summary>Milliseconds since this process was started (by the operating system's account), for start-up timings.</summary>
public static class ProcessClock
{
    private static readonly double offsetMs = ReadOffset();

    private static double ReadOffset()
    {
        try
        {
            using var me = Process.GetCurrentProcess();
            return (DateTime.Now - me.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(0).TotalMilliseconds;
        }
        catch (Exception) { return -Stopwatch.GetElapsedTime(0).TotalMilliseconds; }
    }

    public static double Ms => offsetMs + Stopwatch.GetElapsedTime(0).TotalMilliseconds;
}
