/*
 * Carries one named object to be stored under an imported asset.
 */
namespace Moonhost.Content;

public sealed record ImportedSubAsset(string Name, int TypeNumber, byte[] Data);
