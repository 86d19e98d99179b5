using System.Reflection;

namespace Moonhost.Lua.Export;

/// <summary>
/// One Lua-visible member under one Lua name: the index of its call stub and how many results it
/// passes on, plus what it takes to build the stub again for a type that inherits the member
/// under another receiver check.
/// </summary>
internal sealed class ExportedMember
{
    private readonly string _member;
    private readonly CallableLabel _label;
    private readonly ReceiverCheck? _check;
    private readonly LazyStub<Func<IntPtr, int>> _stub;
    private readonly Func<ReceiverCheck?, LazyStub<Func<IntPtr, int>>> _build;

    private ExportedMember(string member, CallableLabel label, WrapKind wrap, ReceiverCheck? check, LazyStub<Func<IntPtr, int>> stub,
        Func<ReceiverCheck?, LazyStub<Func<IntPtr, int>>> build, IReadOnlyList<MemberInfo> sources)
    {
        Sources = sources;
        _member = member;
        _label = label;
        _check = check;
        _stub = stub;
        _build = build;
        Wrap = wrap;
        Callable = HostCallables.Add(stub, label);
    }

    public int Callable { get; }

    public WrapKind Wrap { get; }

    /// <summary>The C# member name behind this Lua name.</summary>
    public string Member => _member;

    /// <summary>The C# members this stub calls: a method's overloads, or one property or field.</summary>
    public IReadOnlyList<MemberInfo> Sources { get; }

    /// <summary>
    /// Builds the stub of C# member <paramref name="member"/> under <paramref name="check"/>
    /// (null for none, and for members the check exempts).
    /// </summary>
    public static ExportedMember Build(string member, CallableLabel label, WrapKind wrap, ReceiverCheck? check,
        Func<ReceiverCheck?, LazyStub<Func<IntPtr, int>>> build, IReadOnlyList<MemberInfo> sources)
    {
        var own = check?.Covering(member);
        LazyStub<Func<IntPtr, int>> stub;
        try
        {
            stub = build(own);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // The expression library's own words say what, not where.
            throw new ArgumentException($"{label.Name} cannot be exported to Lua: {e.Message}", e);
        }
        return new ExportedMember(member, label, wrap, own, stub, build, sources);
    }

    /// <summary>The same stub under another Lua name, so that errors name the member as the script wrote it.</summary>
    public ExportedMember Alias(string key) => new(_member, _label with { Key = key }, Wrap, _check, _stub, _build, Sources);

    /// <summary>This member as a type under <paramref name="check"/> inherits it: built again only if the check differs.</summary>
    public ExportedMember Under(ReceiverCheck? check) =>
        check?.Covering(_member) == _check ? this : Build(_member, _label, Wrap, check, _build, Sources);
}
