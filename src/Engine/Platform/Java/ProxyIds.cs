using System.Runtime.CompilerServices;

namespace Moonhost.Engine.Platform.Java;

/// <summary>Small stable numbers for proxies, so journal lines can say which request an answer belongs to.</summary>
public static class ProxyIds
{
    private static readonly ConditionalWeakTable<JavaInterfaceProxy, object> Ids = new();
    private static int _last;

    public static int Of(JavaInterfaceProxy proxy) =>
        (int)Ids.GetValue(proxy, _ => Interlocked.Increment(ref _last));
}
