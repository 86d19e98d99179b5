/*
 * Adds the median and the ratio of medians to the result table of each suite configured with it.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Moonhost.Benchmarks.Lua;

/// <summary>The Lua suites' extra columns.</summary>
public sealed class LuaBenchmarkConfig : ManualConfig
{
    public LuaBenchmarkConfig()
    {
        AddColumn(StatisticColumn.Median, new MedianRatioColumn());
    }
}
