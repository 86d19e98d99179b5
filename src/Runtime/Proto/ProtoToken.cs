namespace Proto;

/// <summary>One token of schema text. A string literal carries its unescaped bytes in
/// <see cref="Bytes"/> and their UTF-8 reading in <see cref="Text"/>.</summary>
internal readonly record struct ProtoToken(ProtoTokenKind Kind, string Text, int Line, int Column, byte[]? Bytes = null)
{
    public bool Is(string symbol) => Kind is ProtoTokenKind.Symbol or ProtoTokenKind.Identifier && Text == symbol;
}
