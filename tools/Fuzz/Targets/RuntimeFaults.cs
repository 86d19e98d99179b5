namespace Moonhost.Fuzz.Targets;

/// <summary>
/// The runtime's own texts for programming faults. Decoders that catch every exception and log
/// its message hide a fault as a refusal; a logged line with one of these texts gives it away.
/// </summary>
internal static class RuntimeFaults
{
    private static readonly string[] Texts =
    [
        "Object reference not set",
        "Index was outside the bounds",
        "was out of range",
        "Specified argument was out of the range",
        "Unable to cast object",
        "Arithmetic operation resulted in an overflow",
        "Collection was modified",
        "Array dimensions exceeded",
        "Insufficient memory",
        "Destination array was not long enough",
    ];

    public static bool IsFault(string message) => Texts.Any(text => message.Contains(text, StringComparison.Ordinal));
}
