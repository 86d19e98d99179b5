#pragma warning disable SYSLIB0011 // the reference reader is the general one we never ship; it is here to judge our codec
using System.Runtime.Serialization.Formatters.Binary;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// The format's general reader and writer (the obsolete one, from its compatibility package,
/// switched on for the test process alone) over <see cref="MirrorRecords"/>.
/// </summary>
public static class ReferenceFormat
{
    public static object Read(byte[] body)
    {
        using var stream = new MemoryStream(body, writable: false);
        var value = Formatter().Deserialize(stream);
        Assert.Equal(body.Length, stream.Position);
        return value;
    }

    public static byte[] Write(object mirror)
    {
        using var stream = new MemoryStream();
        Formatter().Serialize(stream, mirror);
        return stream.ToArray();
    }

    private static BinaryFormatter Formatter() => new() { Binder = new MirrorBinder() };
}
