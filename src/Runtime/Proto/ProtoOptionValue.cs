namespace Proto;

/// <summary>The constant of an option: its token kind and text, a leading minus, and a string's bytes.</summary>
internal readonly record struct ProtoOptionValue(ProtoTokenKind Kind, string Text, bool Negative, byte[]? Bytes, int Line, int Column);
