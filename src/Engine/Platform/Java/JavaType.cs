namespace Moonhost.Engine.Platform.Java;

/// <summary>The Java types that cross the bridge, as parameters or results.</summary>
public enum JavaType
{
    Void,
    Boolean,
    Int,
    Long,
    Float,
    String,
    StringArray,

    /// <summary>An object implementing a Java interface, made on this side as a <see cref="JavaInterfaceProxy"/>.</summary>
    Proxy,
}
