using System.Diagnostics;
using System.Runtime.InteropServices;
using Zolvani.Engine;

namespace Zolvani.Desktop.Tests.Hosting;

/// <summary>
/// The real game (Zolvani.dll from the tests' output folder) as a child process, its output read line by
/// line. It never sees the player's data folder: the environment's folder is removed unless a test sets one.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    /// <summary>The arguments of a headless run on <paramref name="folder"/> lasting <paramref name="seconds"/> of game time.</summary>
    public static string[] Headless(string folder, int seconds) => ["--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", folder];

    /// <summary>Generous bound on every wait; reaching it fails the test rather than hanging it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static readonly string GameDll = Path.Combine(AppContext.BaseDirectory, "Zolvani.dll");

    private readonly Process process;
    private readonly List<string> output = new(), errors = new();
    private readonly object gate = new();

    private GameProcess(Process process) => this.process = process;

    /// <summary>The game's executable assembly, for a test that starts it through another program.</summary>
    public static string GameDllPath => GameDll;

    public static GameProcess Start(string[] arguments, params (string name, string? value)[] environment)
        => StartWith("dotnet", [GameDll, .. arguments], environment);

    /// <summary>Starts <paramref name="program"/> (dotnet, or a wrapper that runs the game) with the same care for the player's folder.</summary>
    public static GameProcess StartWith(string program, string[] arguments, params (string name, string? value)[] environment)
    {
        Assert.True(File.Exists(GameDll), "the game is not built beside the tests: " + GameDll);
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment.Remove(DataFolder.EnvironmentVariable);
        foreach (var (name, value) in environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var game = new GameProcess(Process.Start(psi)!);
        game.process.OutputDataReceived += (_, e) => game.Add(game.output, e.Data);
        game.process.ErrorDataReceived += (_, e) => game.Add(game.errors, e.Data);
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    public int Id => process.Id;

    public string Output { get { lock (gate) return string.Join("\n", output); } }

    public string Errors { get { lock (gate) return string.Join("\n", errors); } }

    private void Add(List<string> lines, string? line)
    {
        if (line is null) return;
        lock (gate)
        {
            lines.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits for a line of standard output that starts with <paramref name="start"/>, and returns it.</summary>
    public string WaitForLine(string start)
    {
        var deadline = DateTime.UtcNow + Patience;
        bool ended = false;
        lock (gate)
        {
            while (true)
            {
                var line = output.Find(l => l.StartsWith(start, StringComparison.Ordinal));
                if (line is not null) return line;
                if (ended) Assert.Fail($"the game ended ({process.ExitCode}) before printing '{start}':\n{string.Join("\n", output)}\n{string.Join("\n", errors)}");
                if (DateTime.UtcNow > deadline) Assert.Fail($"no line '{start}' within {Patience.TotalSeconds} s:\n{string.Join("\n", output)}");
                ended = process.HasExited; // one more look once the last lines are in
                Monitor.Wait(gate, ended ? 500 : 100);
            }
        }
    }

    /// <summary>Waits for a log line containing <paramref name="text"/> (the log goes to standard error) and returns it.</summary>
    public string WaitForLog(string text)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var line = Errors.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null) return line;
            Thread.Sleep(100);
        }
        Assert.Fail($"no log line with '{text}' within {Patience.TotalSeconds} s:\n{Errors}");
        return "";
    }

    /// <summary>Waits for the game to end by itself and returns its exit code, once all it printed is read.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            Assert.Fail($"the game did not end within {Patience.TotalSeconds} s:\n{Output}\n{Errors}");
        }
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    /// <summary>Ends the game at once, as a crash or <c>kill -9</c> would: nothing of it runs any more.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0) Assert.Fail($"signal {signal} could not be sent (errno {Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        catch (InvalidOperationException) { /* never started or already gone */ }
        process.Dispose();
    }
}

/// <summary>A fresh folder under the system's temporary folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zolvani-desktop-test").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* left for the system to clear */ }
    }
}
