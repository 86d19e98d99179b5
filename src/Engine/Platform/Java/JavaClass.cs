/*
 * Ties a class name to a bridge once the bridge confirms the class exists, then forwards each call
 * or field read with the JavaType that matches the C# return type and casts the boxed result back.
 */
namespace Moonhost.Engine.Platform.Java;

/// <summary>A handle to one Java class through a bridge, with typed static calls and field reads.</summary>
public sealed class JavaClass
{
    private readonly IJavaBridge _bridge;

    /// <exception cref="JavaException">The bridge has no such class.</exception>
    public JavaClass(IJavaBridge bridge, string className)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentException.ThrowIfNullOrEmpty(className);
        // Checked here so that a missing class fails at construction, not at the first call.
        if (!bridge.HasClass(className))
        {
            throw JavaException.ClassNotFound(className);
        }

        this._bridge = bridge;
        Name = className;
    }

    public string Name { get; }

    public void CallVoid(string method, params ReadOnlySpan<JavaArg> args) =>
        _bridge.CallStatic(Name, method, JavaType.Void, args);

    public bool CallBoolean(string method, params ReadOnlySpan<JavaArg> args) =>
        (bool)_bridge.CallStatic(Name, method, JavaType.Boolean, args)!;

    /// <summary>
    /// A reference cast, so a Java null comes back as null.
    /// </summary>
    public string? CallString(string method, params ReadOnlySpan<JavaArg> args) =>
        (string?)_bridge.CallStatic(Name, method, JavaType.String, args);

    /// <summary>
    /// Unboxing needs the exact type: a boxed int would throw InvalidCastException here, not widen
    /// to long, and null would throw NullReferenceException.
    /// </summary>
    public long CallLong(string method, params ReadOnlySpan<JavaArg> args) =>
        (long)_bridge.CallStatic(Name, method, JavaType.Long, args)!;

    public float CallFloat(string method, params ReadOnlySpan<JavaArg> args) =>
        (float)_bridge.CallStatic(Name, method, JavaType.Float, args)!;

    public bool GetBooleanField(string field) => (bool)_bridge.GetStatic(Name, field, JavaType.Boolean)!;

    public string? GetStringField(string field) => (string?)_bridge.GetStatic(Name, field, JavaType.String);
}
