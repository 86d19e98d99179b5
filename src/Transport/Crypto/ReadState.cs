namespace Crypto;

/// <summary>Which part of a length-prefixed key-exchange block is being read.</summary>
public enum ReadState
{
    Head = 0,
    Body = 1,
}
