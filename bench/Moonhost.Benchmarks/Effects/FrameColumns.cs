using BenchmarkDotNet.Configs;
using Moonhost.Benchmarks.Motion;

namespace Moonhost.Benchmarks.Effects;

/// <summary>Each effects benchmark is one frame of its work, so the frame column is the mean itself.</summary>
public sealed class FrameColumns : ManualConfig
{
    public FrameColumns() => AddColumn(new PerFrameColumn(1, "frame"));
}
