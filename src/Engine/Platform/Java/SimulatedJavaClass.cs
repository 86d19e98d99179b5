namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// A Java class played in-process: its static methods, each declared by name and full
/// descriptor, and its static fields, each with its type.
/// </summary>
public sealed class SimulatedJavaClass
{
    private readonly Dictionary<string, Func<JavaArg[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (JavaType Type, Func<object?> Read)> _fields = new(StringComparer.Ordinal);

    public SimulatedJavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Every declared method as name plus descriptor, e.g. "GetPss()J".</summary>
    public IEnumerable<string> MethodKeys => _methods.Keys;

    public IEnumerable<string> FieldNames => _fields.Keys;

    /// <param name="signature">The full descriptor, e.g. "(Ljava/lang/String;I)V".</param>
    /// <param name="body">Runs on the calling thread; returns the boxed result, null for void.</param>
    public void Method(string name, string signature, Func<JavaArg[], object?> body)
    {
        if (!_methods.TryAdd(name + signature, body))
        {
            throw new ArgumentException($"{Name}.{name}{signature} is declared twice");
        }
    }

    public void Field(string name, JavaType type, Func<object?> read)
    {
        if (type is not (JavaType.Boolean or JavaType.String or JavaType.Int or JavaType.Long or JavaType.Float))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "static fields are of a plain type");
        }

        _fields.Add(name, (type, read));
    }

    internal bool TryGetMethod(string name, string signature, out Func<JavaArg[], object?> body) =>
        _methods.TryGetValue(name + signature, out body!);

    internal bool TryGetField(string name, JavaType type, out Func<object?> read)
    {
        if (_fields.TryGetValue(name, out var field) && field.Type == type)
        {
            read = field.Read;
            return true;
        }

        read = null!;
        return false;
    }
}
