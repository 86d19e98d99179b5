namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// The way to a Java runtime beside the game: static methods and static fields of Java classes,
/// found by exact name and descriptor. Calls are synchronous and may be made from the main thread
/// only; Java answers later through <see cref="JavaInterfaceProxy"/> objects, on its own threads.
/// Every failure is a <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    bool HasClass(string className);

    /// <returns>The result boxed as bool, string (or null), long or float; null for void.</returns>
    object? CallStatic(string className, string method, JavaType returnType, ReadOnlySpan<JavaArg> args);

    /// <returns>The value boxed as bool or string (or null).</returns>
    object? GetStatic(string className, string field, JavaType type);
}
