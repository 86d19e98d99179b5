namespace Moonhost.Content.Build;

/// <summary>What a build produced: the bundle files (the DC file last), the DC map size and what it warned about.</summary>
public sealed record BuildReport(string BundleDirectory, IReadOnlyList<BuiltBundle> Bundles, int DependencyCount, int LabelCount,
    IReadOnlyList<BuildWarning> Warnings);
