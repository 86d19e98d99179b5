using System.Text.Json.Serialization;

namespace Moonhost.Engine;

/// <summary>
/// The settings file's two shapes with generated serializers: working them out by reflection
/// costs tens of milliseconds at the first load or save, which is at start.
/// </summary>
[JsonSerializable(typeof(SortedDictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, string?>))]
internal sealed partial class StoredSettingsJson : JsonSerializerContext;
