using Zolvani.Engine;

namespace Zolvani.Game.Core;

/// <summary>
/// What each feature hands the hosts besides its components, kept in the order the features were added to the
/// scene: its parts of the autoplay bot, its share of a headless run's report (per-minute columns, end lines) and
/// its debug keys. The headless runner and the debug keys loop over these and know no feature.
/// </summary>
public sealed class FeatureHooks
{
    /// <summary>Bot parts, each added to the bot's object in this order when a headless run plays by itself.</summary>
    public readonly List<Action<GameObject>> autoplayParts = new();

    /// <summary>Report parts, each made when a headless run starts (with or without the bot).</summary>
    public readonly List<Func<RunReport>> reports = new();

    /// <summary>Debug keys; live only in a scene built with --debug.</summary>
    public readonly List<DebugKey> debugKeys = new();

    /// <summary>A part of the bot: a component that plays one feature as a person would.</summary>
    public void Autoplay<T>() where T : Component, new() => autoplayParts.Add(static bot => bot.AddComponent<T>());

    /// <summary>A part of the bot that <paramref name="add"/> puts on the bot's object, handed what it plays.</summary>
    public void Autoplay(Action<GameObject> add) => autoplayParts.Add(add);

    public void Report(Func<RunReport> make) => reports.Add(make);

    /// <summary>A report part of nothing but columns, read once a minute.</summary>
    public void Columns(params ReportColumn[] columns) => reports.Add(() => new ColumnsOnly(columns));

    public void Key(Key key, string help, Action action) => debugKeys.Add(new DebugKey(key, help, action));

    private sealed class ColumnsOnly(ReportColumn[] columns) : RunReport
    {
        public override IEnumerable<ReportColumn> Columns => columns;
    }
}

/// <summary>One column of a headless run's per-minute line: its header and the cell it prints for a minute (padded as it is to be printed).</summary>
public sealed record ReportColumn(string header, Func<RunMinute, string> cell);

/// <summary>A debug key: what it does, and the line that explains it.</summary>
public sealed record DebugKey(Key key, string help, Action action);

/// <summary>The runner's own measures of the minute a line reports, for the columns that print them.</summary>
public readonly record struct RunMinute(int minute, int frames, double frameMsMean, double frameMsMax, double frozenMean, GameObject? bot);

/// <summary>
/// A feature's share of one headless run, made as the run starts: the columns it adds to each minute's line, the
/// lines it adds to the end summary, and what it counts in between (it listens from its making to its disposal).
/// </summary>
public abstract class RunReport : IDisposable
{
    public virtual IEnumerable<ReportColumn> Columns => [];

    /// <summary>Lines for the end summary, printed after the last minute's line.</summary>
    public virtual IEnumerable<string> EndLines => [];

    /// <summary>
    /// What the player has reached so far in this feature, one name each (a feature unlocked, a tutorial step done),
    /// read once a minute: the simulator notes the time each name first appears.
    /// </summary>
    public virtual IEnumerable<string> Reached => [];

    public virtual void Dispose() { }
}
