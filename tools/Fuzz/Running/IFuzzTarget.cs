namespace Moonhost.Fuzz.Running;

/// <summary>One decoder of outside bytes, wrapped so that the fuzzer can feed it inputs.</summary>
public interface IFuzzTarget : IDisposable
{
    /// <summary>The name on the command line and of the regression folder.</summary>
    string Name { get; }

    /// <summary>Mutations never grow an input past this many bytes.</summary>
    int MaxInputLength { get; }

    /// <summary>Where mutation starts: real files of the sample game and what the real encoders write.</summary>
    IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Byte strings that mean something to the decoder (keywords, magic numbers), spliced in by mutations.</summary>
    IReadOnlyList<byte[]> Tokens { get; }

    /// <summary>
    /// Feeds one input. Gives a short label of what the decoder made of it (accepted, or which
    /// clean error); throws only when the decoder failed in a way it never may.
    /// </summary>
    string Run(byte[] input);
}
