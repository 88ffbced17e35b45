using Zolvani.Bench;
using Zolvani.Engine;

// A world whose folder no bench names plays in a temporary one: measuring never touches the player's saves.
Runtime.TemporaryDataByDefault = true;

// `dotnet run -c Release --project bench/Zolvani.Bench [-- section...]` prints one table per section.
var sections = new Dictionary<string, Action<BenchTable>>(StringComparer.OrdinalIgnoreCase)
{
    ["events"] = EventBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["threads"] = PhysicsBench.Threads,
    ["pushed"] = PhysicsBench.Pushed,
    ["autoplay"] = AutoplayBench.Run,
    ["farm"] = AutoplayBench.Farm,
    ["frame"] = FrameBench.Run,
    ["save"] = SaveBench.Run,
    ["ui"] = UiBench.Run,
    ["boosters"] = BoosterBench.Run,
    ["speed"] = SpeedBench.Steady,
    ["poured"] = SpeedBench.Poured,
    ["day"] = SpeedBench.Day,
};

var chosen = args.Length == 0 ? sections.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!sections.TryGetValue(name, out var run)) { Console.Error.WriteLine($"unknown section '{name}'"); return 2; }
    var table = new BenchTable(name);
    run(table);
    table.Print(Console.Out);
}
return 0;
