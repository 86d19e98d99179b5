namespace Moonhost.Content.Build;

/// <summary>One bundle file the build wrote, as the file list records it.</summary>
public sealed record BuiltBundle(string Name, int AssetCount, long Size, int Crc, bool Hashed);
