namespace Proto;

/// <summary>How a schema file is read: by its <c>syntax</c> statement, or without one as the
/// game's schemas always have been (labels optional, repeated scalars packed).</summary>
internal enum ProtoSyntax
{
    Unstated,
    Proto2,
    Proto3,
}
