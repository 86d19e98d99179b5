namespace Moonhost.Lua.Export;

/// <summary>
/// One Lua-visible member under one Lua name: the index of its call stub and how many results it
/// passes on, plus what it takes to compile the stub again for a type that inherits the member
/// under another receiver check.
/// </summary>
internal sealed class ExportedMember
{
    private readonly string _member;
    private readonly CallableLabel _label;
    private readonly ReceiverCheck? _check;
    private readonly Func<IntPtr, int> _stub;
    private readonly Func<ReceiverCheck?, Func<IntPtr, int>> _compile;

    private ExportedMember(string member, CallableLabel label, WrapKind wrap, ReceiverCheck? check, Func<IntPtr, int> stub, Func<ReceiverCheck?, Func<IntPtr, int>> compile)
    {
        _member = member;
        _label = label;
        _check = check;
        _stub = stub;
        _compile = compile;
        Wrap = wrap;
        Callable = HostCallables.Add(stub, label);
    }

    public int Callable { get; }

    public WrapKind Wrap { get; }

    /// <summary>
    /// Compiles the stub of C# member <paramref name="member"/> under <paramref name="check"/>
    /// (null for none, and for members the check exempts).
    /// </summary>
    public static ExportedMember Compile(string member, CallableLabel label, WrapKind wrap, ReceiverCheck? check, Func<ReceiverCheck?, Func<IntPtr, int>> compile)
    {
        var own = check?.Covering(member);
        return new ExportedMember(member, label, wrap, own, compile(own), compile);
    }

    /// <summary>The same stub under another Lua name, so that errors name the member as the script wrote it.</summary>
    public ExportedMember Alias(string key) => new(_member, _label with { Key = key }, Wrap, _check, _stub, _compile);

    /// <summary>This member as a type under <paramref name="check"/> inherits it: compiled again only if the check differs.</summary>
    public ExportedMember Under(ReceiverCheck? check) =>
        check?.Covering(_member) == _check ? this : Compile(_member, _label, Wrap, check, _compile);
}
