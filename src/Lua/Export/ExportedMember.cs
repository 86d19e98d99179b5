namespace Moonhost.Lua;

/// <summary>One Lua-visible member: the index of its call stub and how many results it passes on.</summary>
internal readonly record struct ExportedMember(int Callable, WrapKind Wrap);
