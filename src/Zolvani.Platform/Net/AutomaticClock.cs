using System.ComponentModel;
using System.Diagnostics;

namespace Zolvani.Platform.Net;

/// <summary>Whether the device sets its clock from the network.</summary>
public interface IAutomaticClock
{
    bool IsAutomatic();

    /// <summary>Drops any remembered answer, so the next question asks the system again.</summary>
    void Refresh();
}

/// <summary>What a finished command printed.</summary>
public readonly record struct CommandResult(int exitCode, string output, string error);

/// <summary>
/// Asks the operating system whether network time is on: on Linux <c>timedatectl show -p NTP</c>, on
/// Windows the Windows Time service's sync type. Where the answer cannot be had (no systemd, another
/// system, a failing query) the clock counts as automatic, so a desktop without such a setting plays
/// normally; the reason is logged once. Answers are remembered for <see cref="cacheFor"/>, because the
/// game asks on every time request and a process start is not free. <see cref="Shared"/> serves every world of
/// the process, so a question is answered under a lock (the worlds of tests side by side ask at once).
/// </summary>
public sealed class SystemAutomaticClock : IAutomaticClock
{
    public static SystemAutomaticClock Shared { get; } = new();

    public TimeSpan cacheFor = TimeSpan.FromSeconds(5);

    /// <summary>How long the query command may run before it is killed and the clock counts as automatic.</summary>
    public TimeSpan commandTimeout = TimeSpan.FromSeconds(1);

    private readonly Func<string, IReadOnlyList<string>, TimeSpan, CommandResult> runCommand;
    private readonly Func<bool> isLinux;
    private readonly TimeProvider clock;

    private readonly object gate = new();
    private bool? cached;
    private long cachedAt;
    private string? lastProblem;

    public SystemAutomaticClock() : this(null, null, null) { }

    /// <summary>
    /// With another command runner (program, arguments, timeout → result; may throw), another platform
    /// test or another clock for the cache: the seams tests steer.
    /// </summary>
    public SystemAutomaticClock(Func<string, IReadOnlyList<string>, TimeSpan, CommandResult>? runCommand, Func<bool>? isLinux, TimeProvider? clock)
    {
        this.runCommand = runCommand ?? RunCommand;
        this.isLinux = isLinux ?? OperatingSystem.IsLinux;
        this.clock = clock ?? TimeProvider.System;
    }

    public bool IsAutomatic()
    {
        lock (gate)
        {
            long now = clock.GetTimestamp();
            if (cached is { } known && clock.GetElapsedTime(cachedAt, now) < cacheFor) return known;
            bool answer = Query();
            cached = answer;
            cachedAt = now;
            return answer;
        }
    }

    public void Refresh()
    {
        lock (gate) cached = null;
    }

    private bool Query()
    {
        if (isLinux()) return QueryTimedatectl();
        if (OperatingSystem.IsWindows()) return QueryWindowsTime();
        return true; // no setting the game can read without administrator rights
    }

    private bool QueryTimedatectl()
    {
        CommandResult result;
        try
        {
            result = runCommand("timedatectl", ["show", "-p", "NTP"], commandTimeout);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or TimeoutException)
        {
            return Unknown($"timedatectl could not be run ({ex.Message})");
        }
        if (result.exitCode != 0)
            return Unknown($"timedatectl exited with {result.exitCode} ({FirstLine(result.error)})");
        var answer = ParseTimedatectl(result.output);
        if (answer is null) return Unknown($"timedatectl printed no NTP setting ({FirstLine(result.output)})");
        lastProblem = null;
        return answer.Value;
    }

    /// <summary>"NTP=yes" → true, "NTP=no" → false, anything else → null.</summary>
    public static bool? ParseTimedatectl(string output)
    {
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("NTP=", StringComparison.Ordinal)) continue;
            return line[4..] switch
            {
                "yes" => true,
                "no" => false,
                _ => null,
            };
        }
        return null;
    }

    private bool QueryWindowsTime()
    {
        if (!OperatingSystem.IsWindows()) return true;
        try
        {
            var type = Microsoft.Win32.Registry.GetValue(
                @"HKEY_LOCAL_MACHINE\SYSTEM\CurrentControlSet\Services\W32Time\Parameters", "Type", null) as string;
            if (type is null) return Unknown("the Windows Time service has no sync type");
            lastProblem = null;
            return !string.Equals(type, "NoSync", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is System.Security.SecurityException or IOException or UnauthorizedAccessException)
        {
            return Unknown($"the Windows Time setting could not be read ({ex.Message})");
        }
    }

    private bool Unknown(string problem)
    {
        if (problem != lastProblem)
        {
            lastProblem = problem;
            PlatformLog.Warning($"Automatic clock setting unknown: {problem}; treating it as on.");
        }
        return true;
    }

    private static string FirstLine(string text)
    {
        var line = text.AsSpan().Trim();
        int nl = line.IndexOfAny('\r', '\n');
        return (nl >= 0 ? line[..nl] : line).ToString();
    }

    /// <summary>Runs a program directly (no shell) with an argument list and waits at most <paramref name="timeout"/>.</summary>
    private static CommandResult RunCommand(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* ended meanwhile */ }
            throw new TimeoutException($"{program} gave no answer within {timeout.TotalSeconds:0.###} s");
        }
        process.WaitForExit(); // lets the output readers finish
        return new CommandResult(process.ExitCode, output.Result, error.Result);
    }
}
