namespace Moonhost.Engine.Templates;

/// <summary>What a stored field value is. The numbers are written into compiled templates.</summary>
public enum TemplateValueKind : byte
{
    Null = 0,
    Bool = 1,
    Integer = 2,
    Number = 3,
    String = 4,
    List = 5,
    Record = 6,
    Asset = 7,
    ObjectRef = 8,
    ComponentRef = 9,
    Call = 10,
}
