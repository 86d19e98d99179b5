namespace Proto;

/// <summary>What messages and enums share: the name they are registered under.</summary>
public abstract class ProtoStructBase
{
    public string Name { get; set; } = string.Empty;
}
