using System.Text;

namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// Method descriptors in the JVM's own notation, "(Ljava/lang/String;I)V": the one key by which a
/// call finds its method, so that an overload, an argument order or an int-versus-long mistake
/// fails here exactly as it would on a device.
/// </summary>
public static class JavaSignature
{
    public static string Of(ReadOnlySpan<JavaArg> args, JavaType returnType)
    {
        var text = new StringBuilder("(");
        foreach (var arg in args)
        {
            Append(text, arg.Type, arg.InterfaceName);
        }

        text.Append(')');
        Append(text, returnType, null);
        return text.ToString();
    }

    /// <summary>A descriptor written by hand from Java-like type names, e.g. <c>Method(JavaType.Int, JavaType.String)</c>.</summary>
    public static string Method(JavaType returnType, params JavaType[] parameters) =>
        Method(returnType, null, parameters);

    /// <param name="proxyInterface">The interface every <see cref="JavaType.Proxy"/> parameter names.</param>
    public static string Method(JavaType returnType, string? proxyInterface, params JavaType[] parameters)
    {
        var text = new StringBuilder("(");
        foreach (var type in parameters)
        {
            Append(text, type, proxyInterface);
        }

        text.Append(')');
        Append(text, returnType, null);
        return text.ToString();
    }

    /// <summary>The descriptor of one value's type; a proxy needs its interface name.</summary>
    public static string Descriptor(JavaType type, string? interfaceName = null)
    {
        var text = new StringBuilder();
        Append(text, type, interfaceName);
        return text.ToString();
    }

    private static void Append(StringBuilder text, JavaType type, string? interfaceName)
    {
        switch (type)
        {
            case JavaType.Void: text.Append('V'); break;
            case JavaType.Boolean: text.Append('Z'); break;
            case JavaType.Int: text.Append('I'); break;
            case JavaType.Long: text.Append('J'); break;
            case JavaType.Float: text.Append('F'); break;
            case JavaType.String: text.Append("Ljava/lang/String;"); break;
            case JavaType.StringArray: text.Append("[Ljava/lang/String;"); break;
            case JavaType.Proxy:
                if (string.IsNullOrEmpty(interfaceName))
                {
                    throw new ArgumentException("a proxy type needs its interface name", nameof(interfaceName));
                }

                text.Append('L').Append(interfaceName.Replace('.', '/')).Append(';');
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }
}
