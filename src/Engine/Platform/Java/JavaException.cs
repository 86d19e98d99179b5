namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// A failed bridge call: a missing class, method or field, or an exception thrown on the Java
/// side. <see cref="JavaClassName"/> is the Java throwable's class, as a device would report it.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message)
        : base(javaClassName + ": " + message)
    {
        JavaClassName = javaClassName;
    }

    public string JavaClassName { get; }

    public static JavaException NoSuchMethod(string className, string method, string signature) =>
        new("java.lang.NoSuchMethodError", $"no static method \"{method}{signature}\" in class {className}");

    public static JavaException NoSuchField(string className, string field, string descriptor) =>
        new("java.lang.NoSuchFieldError", $"no static field \"{field}\" of type {descriptor} in class {className}");

    public static JavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException", className);
}
