namespace Zolvani.Bench;

public static class PhysicsBench
{
    public static void Run(BenchTable table)
    {
        table.Columns("case", "value");
        table.Row("not measured yet", "");
    }
}
