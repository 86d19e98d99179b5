namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// The desktop's Java bridge: classes played in-process, looked up as strictly as a device looks
/// up real ones (name and exact descriptor). Every call and field read, failed ones included, goes
/// to the journal when there is one.
/// </summary>
public sealed class SimulatedJavaBridge : IJavaBridge, IDisposable
{
    private readonly Dictionary<string, SimulatedJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly List<IDisposable> _owned = [];
    private readonly object _gate = new();

    public SimulatedJavaBridge(JavaCallJournal? journal = null)
    {
        Journal = journal;
    }

    public JavaCallJournal? Journal { get; }

    public void Register(SimulatedJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (_gate)
        {
            _classes[javaClass.Name] = javaClass;
        }
    }

    /// <summary>Something that lives as long as the bridge, such as the thread of a simulated class.</summary>
    public void Own(IDisposable part)
    {
        lock (_gate)
        {
            _owned.Add(part);
        }
    }

    public void Dispose()
    {
        IDisposable[] parts;
        lock (_gate)
        {
            parts = [.. _owned];
            _owned.Clear();
        }

        foreach (var part in parts)
        {
            part.Dispose();
        }

        Journal?.Dispose();
    }

    public bool HasClass(string className)
    {
        lock (_gate)
        {
            return _classes.ContainsKey(className);
        }
    }

    public object? CallStatic(string className, string method, JavaType returnType, ReadOnlySpan<JavaArg> args)
    {
        string signature = JavaSignature.Of(args, returnType);
        var argArray = args.ToArray();
        try
        {
            var body = Find(className).TryGetMethod(method, signature, out var found)
                ? found
                : throw JavaException.NoSuchMethod(className, method, signature);
            object? result = body(argArray);
            CheckResult(className, method, signature, returnType, result);
            Journal?.Call(className, method, signature, argArray, null);
            return result;
        }
        catch (JavaException e)
        {
            Journal?.Call(className, method, signature, argArray, e.JavaClassName);
            throw;
        }
    }

    public object? GetStatic(string className, string field, JavaType type)
    {
        string descriptor = JavaSignature.Descriptor(type);
        try
        {
            var read = Find(className).TryGetField(field, type, out var found)
                ? found
                : throw JavaException.NoSuchField(className, field, descriptor);
            object? value = read();
            Journal?.Field(className, field, descriptor, null);
            return value;
        }
        catch (JavaException e)
        {
            Journal?.Field(className, field, descriptor, e.JavaClassName);
            throw;
        }
    }

    private SimulatedJavaClass Find(string className)
    {
        lock (_gate)
        {
            return _classes.TryGetValue(className, out var found) ? found : throw JavaException.ClassNotFound(className);
        }
    }

    // A simulated method that answers with the wrong type is a fault of the simulator, not of the caller.
    private static void CheckResult(string className, string method, string signature, JavaType returnType, object? result)
    {
        bool fits = returnType switch
        {
            JavaType.Void => result == null,
            JavaType.Boolean => result is bool,
            JavaType.Long => result is long,
            JavaType.Float => result is float,
            JavaType.Int => result is int,
            JavaType.String => result is null or string,
            JavaType.StringArray => result is null or string[],
            _ => false,
        };
        if (!fits)
        {
            throw new InvalidOperationException($"{className}.{method}{signature} returned {result?.GetType().Name ?? "null"}");
        }
    }
}
