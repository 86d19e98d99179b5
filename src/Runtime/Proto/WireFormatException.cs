/*
 * Builds the exceptions for malformed wire data; the factories only create them, and WireReader
 * throws them where a read or skip fails.
 */
namespace Proto;

/// <summary>Malformed protobuf wire data; the texts follow the protobuf library's.</summary>
public sealed class WireFormatException(string message) : Exception(message)
{
    internal static WireFormatException Truncated() => new(
        "While parsing a protocol message, the input ended unexpectedly in the middle of a field.  " +
        "This could mean either that the input has been truncated or that an embedded message misreported its own length.");

    /// <summary>
    /// Ten bytes in a row had the continuation bit set, so the value would run past 64 bits.
    /// </summary>
    internal static WireFormatException MalformedVarint() => new("CodedInputStream encountered a malformed varint.");

    /// <summary>
    /// The prefix is judged after a cast to int, so 0x80000000 counts as negative.
    /// </summary>
    internal static WireFormatException NegativeSize() => new(
        "CodedInputStream encountered an embedded string or message which claimed to have negative size.");

    /// <summary>
    /// Raised when the field number is zero, so tags 1 to 7 fail as well as 0.
    /// </summary>
    internal static WireFormatException InvalidTag() => new("Protocol message contained an invalid tag (zero).");

    internal static WireFormatException InvalidWireType() => new("Protocol message contained a tag with an invalid wire type.");

    /// <summary>
    /// A group opened by tag 11 (field 1) must close with tag 12.
    /// </summary>
    internal static WireFormatException InvalidEndTag() => new("Protocol message end-group tag did not match expected tag.");

    internal static WireFormatException StrayEndGroup() => new(
        "SkipLastField called on an end-group tag, indicating that the corresponding start-group was missing");

    internal static WireFormatException RecursionLimit() => new(
        "Protocol message had too many levels of nesting.  May be malicious.  " +
        "Use CodedInputStream.SetRecursionLimit() to increase the depth limit.");
}
