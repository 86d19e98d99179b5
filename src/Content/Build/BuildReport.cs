namespace Moonhost.Content;

/// <summary>What a build produced: the bundle files (the DC file last) and the DC map size.</summary>
public sealed record BuildReport(string BundleDirectory, IReadOnlyList<BuiltBundle> Bundles, int DependencyCount, int LabelCount);
