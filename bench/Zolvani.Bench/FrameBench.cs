namespace Zolvani.Bench;

public static class FrameBench
{
    public static void Run(BenchTable table)
    {
        table.Columns("case", "value");
        table.Row("not measured yet", "");
    }
}
