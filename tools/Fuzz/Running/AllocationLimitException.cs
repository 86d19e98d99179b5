namespace Moonhost.Fuzz.Running;

/// <summary>Thrown by a target that measured memory the collector does not see (a Lua heap) growing past the limit.</summary>
public sealed class AllocationLimitException(string message) : Exception(message);
