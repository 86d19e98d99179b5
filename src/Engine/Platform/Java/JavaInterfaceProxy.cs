using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;

namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// An object that Java sees as an implementation of the interface <see cref="InterfaceName"/>.
/// Java calls its methods by name and parameter list; <see cref="Invoke"/> finds the public
/// method of the subclass with that name and exactly those parameter types and calls it on the
/// calling thread, which is one of Java's own. Subclasses must be ready for that.
/// </summary>
public abstract class JavaInterfaceProxy
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> DispatchTables = new();

    protected JavaInterfaceProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <exception cref="JavaException">No method of that name takes these parameter types.</exception>
    public void Invoke(string method, params JavaArg[] args)
    {
        string key = method + Parameters(args);
        if (!DispatchTables.GetOrAdd(GetType(), BuildTable).TryGetValue(key, out var target))
        {
            throw new JavaException("java.lang.NoSuchMethodError",
                $"no method \"{key}V\" in interface {InterfaceName}");
        }

        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            values[i] = args[i].Value;
        }

        try
        {
            target.Invoke(this, values);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>Whether <see cref="Invoke"/> would find a method for this name and parameter list.</summary>
    public bool Accepts(string method, params JavaType[] parameters)
    {
        var text = new StringBuilder(method).Append('(');
        foreach (var type in parameters)
        {
            text.Append(JavaSignature.Descriptor(type));
        }

        return DispatchTables.GetOrAdd(GetType(), BuildTable).ContainsKey(text.Append(')').ToString());
    }

    private static string Parameters(JavaArg[] args)
    {
        var text = new StringBuilder("(");
        foreach (var arg in args)
        {
            text.Append(JavaSignature.Descriptor(arg.Type, arg.InterfaceName));
        }

        return text.Append(')').ToString();
    }

    private static Dictionary<string, MethodInfo> BuildTable(Type type)
    {
        var table = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.DeclaringType == typeof(object) || method.DeclaringType == typeof(JavaInterfaceProxy)
                || method.IsSpecialName || method.ReturnType != typeof(void))
            {
                continue;
            }

            var text = new StringBuilder(method.Name).Append('(');
            bool javaShaped = true;
            foreach (var parameter in method.GetParameters())
            {
                var javaType = ToJava(parameter.ParameterType);
                if (javaType == null)
                {
                    javaShaped = false;
                    break;
                }

                text.Append(JavaSignature.Descriptor(javaType.Value));
            }

            if (javaShaped)
            {
                table[text.Append(')').ToString()] = method;
            }
        }

        return table;
    }

    private static JavaType? ToJava(Type type) =>
        type == typeof(int) ? JavaType.Int
        : type == typeof(long) ? JavaType.Long
        : type == typeof(string) ? JavaType.String
        : type == typeof(bool) ? JavaType.Boolean
        : type == typeof(float) ? JavaType.Float
        : type == typeof(string[]) ? JavaType.StringArray
        : null;
}
