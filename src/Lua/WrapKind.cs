namespace Moonhost.Lua;

/// <summary>How many results a wrapped host function passes on.</summary>
internal enum WrapKind
{
    None,
    One,
    Many,
}
