namespace Moonhost.Content.Build;

/// <param name="ContentDirectory">Project root: "Bundle.json", "Code/Config/" and the content files.</param>
/// <param name="OutputDirectory">Content directory to write; bundles go to its "ab/" folder.</param>
/// <param name="ContainTest">Keep paths containing "/test/" that the global exclude list would drop.</param>
/// <param name="ResVersion">Resource version stored in the DC file.</param>
public sealed record BuildOptions(string ContentDirectory, string OutputDirectory, bool ContainTest = false, string ResVersion = "1");
