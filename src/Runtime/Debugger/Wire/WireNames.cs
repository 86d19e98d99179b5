namespace Debugger.Wire;

/// <summary>
/// Every library and type name written into a debug record stream. The desktop tool matches
/// records by these names, so they live here and nowhere else: a tool that expects other names
/// needs only this table changed.
/// </summary>
internal static class WireNames
{
    /// <summary>The library the record classes are said to come from.</summary>
    public const string RecordLibrary = "Moonhost.Runtime, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The library of the engine's enumeration types.</summary>
    public const string EngineLibrary = "Moonhost.Engine, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The core library, named as the generic collection types carry it.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>The library the set type comes from.</summary>
    public const string SetLibrary = "System.Core, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string ListType = "System.Collections.Generic.List`1";
    public const string SetType = "System.Collections.Generic.HashSet`1";
    public const string Int32Type = "System.Int32";
    public const string IntComparerType = "System.Collections.Generic.GenericEqualityComparer`1[[System.Int32, " + CoreLibrary + "]]";

    /// <summary>The one member of an enumeration value.</summary>
    public const string EnumValueMember = "value__";

    /// <summary>Our earlier writer named a member declared by a base class "Base+member".</summary>
    public const char InheritedMemberSeparator = '+';

    public const string CameraClearFlags = "Moonhost.Engine.CameraClearFlags";
    public const string RenderingPath = "Moonhost.Engine.RenderingPath";
    public const string StereoTargetEyeMask = "Moonhost.Engine.StereoTargetEyeMask";
    public const string RenderMode = "Moonhost.Engine.UI.RenderMode";
    public const string ScaleMode = "Moonhost.Engine.UI.ScaleMode";
    public const string ScreenMatchMode = "Moonhost.Engine.UI.ScreenMatchMode";
    public const string PhysicalUnit = "Moonhost.Engine.UI.PhysicalUnit";
    public const string BlockingObjects = "Moonhost.Engine.UI.BlockingObjects";
    public const string LogKind = "Moonhost.Engine.LogKind";

    public static string ListOf(string elementType, string elementLibrary) => ListType + "[[" + elementType + ", " + elementLibrary + "]]";

    public static string SetOfInt32 => SetType + "[[" + Int32Type + ", " + CoreLibrary + "]]";
}
