namespace Proto;

/// <summary>A codec error whose text goes to the calling script unchanged.</summary>
public sealed class ProtoException(string message) : Exception(message);
