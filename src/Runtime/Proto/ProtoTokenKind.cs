namespace Proto;

internal enum ProtoTokenKind
{
    End,
    Identifier,
    Integer,
    Float,
    String,
    Symbol,

    /// <summary>Text the tokenizer could not read; its message is the token's text.</summary>
    Invalid,
}
