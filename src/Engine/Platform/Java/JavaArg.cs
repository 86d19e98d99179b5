namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// One typed argument of a bridge call. The type is part of what selects the Java method, so an
/// integer must say whether it is an int or a long.
/// </summary>
public readonly struct JavaArg
{
    private JavaArg(JavaType type, object? value)
    {
        Type = type;
        Value = value;
    }

    public JavaType Type { get; }

    /// <summary>The value: string, int, long, string[] or <see cref="JavaInterfaceProxy"/>; null for a Java null.</summary>
    public object? Value { get; }

    /// <summary>The interface a proxy argument implements; null for the other types.</summary>
    public string? InterfaceName => (Value as JavaInterfaceProxy)?.InterfaceName;

    public static JavaArg String(string? value) => new(JavaType.String, value);

    public static JavaArg Int(int value) => new(JavaType.Int, value);

    public static JavaArg Long(long value) => new(JavaType.Long, value);

    public static JavaArg StringArray(string[]? value) => new(JavaType.StringArray, value);

    public static JavaArg Proxy(JavaInterfaceProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        return new JavaArg(JavaType.Proxy, proxy);
    }

    public string AsString() => Value as string ?? string.Empty;

    public int AsInt() => Value is int i ? i : throw Mismatch(JavaType.Int);

    public long AsLong() => Value is long l ? l : throw Mismatch(JavaType.Long);

    public string[] AsStringArray() => Value as string[] ?? [];

    public JavaInterfaceProxy AsProxy() => Value as JavaInterfaceProxy ?? throw Mismatch(JavaType.Proxy);

    public override string ToString() => Type + ":" + Value;

    private InvalidCastException Mismatch(JavaType wanted) =>
        new($"a Java {Type} argument read as {wanted}");
}
