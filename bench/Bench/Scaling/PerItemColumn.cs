/*
 * Turns a benchmark's mean into a cost per item and sets how the scaling results are ordered and
 * compared. PerItemConfig is attached to a benchmark class through the Config attribute and adds
 * PerItemColumn to its table. The column looks the item count up by parameter name, so it has a
 * figure only for classes with an integer parameter of that name.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Scaling;

/// <summary>The mean divided by the benchmark's <c>Count</c> parameter: flat across sizes when the cost grows with the work.</summary>
public sealed class PerItemColumn : IColumn
{
    public const string Parameter = "Count";

    public string Id => nameof(PerItemColumn);
    public string ColumnName => "Per item";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "Mean divided by " + Parameter;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // The mean is in nanoseconds: 2,500,000 ns at a Count of 1,000 gives 2,500 ns per item. A
        // case without results, without the parameter, or with a count that is not a positive int
        // shows "-".
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        var count = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == Parameter)?.Value;
        if (mean is null || count is not int n || n <= 0) return "-";
        return $"{mean.Value / n:N1} ns";
    }
}

/// <summary>Scaling benchmarks: the per-item column, compared within each size.</summary>
public sealed class PerItemConfig : ManualConfig
{
    public PerItemConfig()
    {
        AddColumn(new PerItemColumn());
        WithOrderer(new BenchmarkDotNet.Order.DefaultOrderer(BenchmarkDotNet.Order.SummaryOrderPolicy.Declared, BenchmarkDotNet.Order.MethodOrderPolicy.Declared));
        // Grouping by parameters gives each Count its own baseline, so ratios never mix sizes.
        AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByParams);
    }
}
