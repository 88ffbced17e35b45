using System.Diagnostics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;

namespace Zolvani.Bench;

/// <summary>
/// The UI's share of a frame on the real game scene, without the window: the draw list and every label's layout
/// (what the front end asks of the UI before it draws), with the HUD alone and with the settings window open; and a
/// switch of language with every text of the scene bound. The window's drawing of the same is `--profile`'s "ui" pass.
/// </summary>
public static class UiBench
{
    public static void Run(BenchTable table)
    {
        table.Columns("case", "mean ms", "p95 ms", "max ms", "bytes/op", "items");
        var dir = Directory.CreateTempSubdirectory("zolvani-bench-ui").FullName;
        EngineLog.MinimumLevel = LogLevel.Error;
        GameApp.Start(new GameOptions { dataDir = dir, seed = 5, multithreadedPhysics = false, analyticsFiles = false, offline = true });
        var rt = Runtime.Current;
        Screen.width = 720;
        Screen.height = 1280;
        rt.Frames(30);

        var items = new List<UiDrawItem>(256);
        Prepare(rt, items, "HUD only", table, open: false);
        Prepare(rt, items, "HUD and the settings window", table, open: true);

        var loc = Localization.Current;
        const int switches = 400;
        var samples = new double[switches];
        for (int i = 0; i < 20; i++) loc.SetCurrentLanguageAll(i % 2 == 0 ? Localization.German : Localization.English);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < switches; i++)
        {
            long t = Stopwatch.GetTimestamp();
            loc.SetCurrentLanguageAll(i % 2 == 0 ? Localization.German : Localization.English);
            // The next frame's layout of the changed texts belongs to the switch.
            rt.Ui.CollectDrawList(items);
            foreach (var item in items) if (item.widget is Label l) l.GetLayout();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(samples);
        table.Row($"language switch, {loc.bindingCount} bound texts", samples.Average(), samples[(int)(switches * 0.95)], samples[^1], bytes / (double)switches, items.Count);

        rt.Quit();
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Prepare(Runtime rt, List<UiDrawItem> items, string name, BenchTable table, bool open)
    {
        if (open) UiEvents.SettingsWindowActive.Publish(true);
        rt.Frames(5);
        const int frames = 2000;
        var samples = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // A counter changing every frame, as during a rain: its text is laid out again.
            Zolvani.Game.Economy.EconomyEvents.TokensBalanceUpdated.Publish(1000 + i);
            long t = Stopwatch.GetTimestamp();
            rt.Ui.CollectDrawList(items);
            foreach (var item in items) if (item.widget is Label l) l.GetLayout();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(samples);
        table.Row(name, samples.Average(), samples[(int)(frames * 0.95)], samples[^1], bytes / (double)frames, items.Count);
    }
}
