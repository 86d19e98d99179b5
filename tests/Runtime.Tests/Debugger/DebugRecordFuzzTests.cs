/*
 * Feeds malformed or oversized streams to Frame.DecodeBody and expects DebugRecordException as the
 * only way to fail. Streams the normal encoder would not produce are built by hand with
 * NrbfWriter: a class header names the members, their values follow in the same order, and Finish
 * closes the stream with the root id. Two limits of the decoder are probed, nesting depth and the
 * total number of records, and the last test tries thousands of damaged streams.
 */
using Debugger.Script.Req;
using Debugger.Script.Struct;
using Debugger.Wire;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>Streams a hostile peer could send: each must fail as a record error, quickly and without a crash.</summary>
public sealed class DebugRecordFuzzTests
{
    private const string Lib = WireNames.RecordLibrary;

    [Fact]
    public void A_huge_declared_array_length_fails_cleanly()
    {
        var writer = new NrbfWriter();
        int id = writer.NewId();
        writer.ClassHeader(id, typeof(GameObjectReq).FullName!, [Member("path", MemberKind.PrimitiveArray, PrimitiveKind.Int32), Member("Request+ID", MemberKind.Primitive, PrimitiveKind.Int64)], Lib);
        // Declares about two billion ints, some 8.6 GB, with a single one following. The length
        // must be checked against the data before memory is reserved, or this would end in an
        // out-of-memory error instead.
        writer.PrimitiveArray(writer.NewId(), PrimitiveKind.Int32, int.MaxValue);
        writer.Values.Write(1);
        Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(writer.Finish(id)));
    }

    [Fact]
    public void A_record_that_contains_itself_fails_cleanly()
    {
        // An object whose only child is the object itself.
        var writer = new NrbfWriter();
        int id = writer.NewId();
        writer.ClassHeader(id, typeof(GameObjectInfo).FullName!,
        [
            Member("instanceID", MemberKind.Primitive, PrimitiveKind.Int32),
            Member("activeSelf", MemberKind.Primitive, PrimitiveKind.Boolean),
            new MemberType("name", MemberKind.String),
            new MemberType("comps", MemberKind.Object),
            new MemberType("children", MemberKind.Class, TypeName: typeof(GameObjectInfo).FullName + "[]", Library: Lib),
        ], Lib);
        // The values must follow the header's order: instanceID, activeSelf, name, a null comps,
        // then children.
        writer.Values.Write(1);
        writer.Values.Write(true);
        writer.String("loop");
        writer.Null();
        writer.Reference(arrayId =>
        {
            writer.ClassArray(arrayId, typeof(GameObjectInfo).FullName!, Lib, 1);
            // A byte of 9 followed by an object id writes one reference. The id is that of the
            // enclosing object, which closes the circle.
            writer.Values.Write((byte)9);
            writer.Values.Write(id);
        });

        var e = Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(writer.Finish(id)));
        // The decoder follows the circle as if it were a very deep tree, so the depth limit is
        // what stops it.
        Assert.Contains("nested deeper", e.Message);
    }

    [Fact]
    public void Records_shared_many_times_over_fail_on_the_record_budget()
    {
        // Three levels, each a thousand references to one object holding the next level: a few
        // kilobytes that would stand for a billion records.
        var writer = new NrbfWriter();
        // Four ids for three levels of arrays: nodes 0 to 2 each hold a thousand children and node
        // 3 is the leaf, which gives 1000 x 1000 x 1000 leaves when expanded.
        int[] ids = [writer.NewId(), writer.NewId(), writer.NewId(), writer.NewId()];
        WriteNode(writer, ids, 0);
        var e = Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(writer.Finish(ids[0])));
        // The nesting is only a few levels deep, so the depth limit can't catch this; the message
        // shows that the count of records did.
        Assert.Contains("more than", e.Message);
    }

    /// <summary>
    /// Writes the node of one level and, through recursion, the levels below it. Each node is
    /// written in full just once and is otherwise only referred to, so the stream grows by about
    /// five bytes for each extra child.
    /// </summary>
    private static void WriteNode(NrbfWriter writer, int[] ids, int level)
    {
        writer.ClassHeader(ids[level], typeof(GameObjectInfo).FullName!,
        [
            Member("instanceID", MemberKind.Primitive, PrimitiveKind.Int32),
            Member("activeSelf", MemberKind.Primitive, PrimitiveKind.Boolean),
            new MemberType("name", MemberKind.String),
            new MemberType("comps", MemberKind.Object),
            new MemberType("children", MemberKind.Class, TypeName: typeof(GameObjectInfo).FullName + "[]", Library: Lib),
        ], Lib);
        writer.Values.Write(level);
        writer.Values.Write(true);
        writer.Null();
        writer.Null();
        // The last node has null children, which ends the recursion.
        if (level == ids.Length - 1)
        {
            writer.Null();
            return;
        }

        writer.Reference(arrayId =>
        {
            writer.ClassArray(arrayId, typeof(GameObjectInfo).FullName!, Lib, 1000);
            // Element 0 is the next node itself, which defines its id; the loop then starts at 1
            // and fills the other 999 places with references to it.
            WriteNode(writer, ids, level + 1);
            for (int i = 1; i < 1000; i++)
            {
                writer.Values.Write((byte)9);
                writer.Values.Write(ids[level + 1]);
            }
        });
    }

    [Fact]
    public void A_chain_nested_deeper_than_the_limit_fails_cleanly()
    {
        var root = new GameObjectInfo { name = "0", comps = [] };
        var node = root;
        // Builds a chain a few levels past MaxDepth with the ordinary record classes. The encoder
        // must accept it, because the limit is enforced when reading.
        for (int i = 1; i <= RecordDecoder.MaxDepth + 5; i++)
        {
            var child = new GameObjectInfo { name = i.ToString(System.Globalization.CultureInfo.InvariantCulture), comps = [] };
            node.children = [child];
            node = child;
        }

        var e = Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(Frame.EncodeBody(root)));
        Assert.Contains("nested deeper", e.Message);
    }

    [Fact]
    public void A_member_of_the_wrong_type_fails_cleanly()
    {
        var writer = new NrbfWriter();
        int id = writer.NewId();
        // Declares lua as an int although RunLuaReq holds text there. The stream is otherwise well
        // formed, so only the check of the member's type can reject it.
        writer.ClassHeader(id, typeof(RunLuaReq).FullName!, [Member("lua", MemberKind.Primitive, PrimitiveKind.Int32), Member("Request+ID", MemberKind.Primitive, PrimitiveKind.Int64)], Lib);
        writer.Values.Write(5);
        writer.Values.Write(1L);
        Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(writer.Finish(id)));
    }

    [Fact]
    public void Random_and_mutated_streams_fail_only_as_record_errors()
    {
        // The fixed seed makes all 3000 rounds repeatable, so a failing stream can be found again.
        var random = new Random(1515);
        var seed = Frame.EncodeBody(new GameObjectInfo { name = "seed", comps = [new TransformInfo { localPosition = new Vec3() }], children = [new GameObjectInfo { comps = [] }] });
        for (int round = 0; round < 3000; round++)
        {
            // Each round damages a fresh copy; otherwise the changes would pile up and later
            // rounds would be little more than noise.
            var bytes = (byte[])seed.Clone();
            // Changes one to four bytes, few enough that much of the structure survives and the
            // damage reaches deeper parts of the decoder.
            int flips = 1 + random.Next(4);
            for (int i = 0; i < flips; i++)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // Every tenth round drops the damaged copy and uses 1 to 63 purely random bytes
            // instead.
            if (round % 10 == 0)
            {
                bytes = new byte[random.Next(1, 64)];
                random.NextBytes(bytes);
            }

            try
            {
                // Decoding may also succeed, since a changed byte can still give a valid record.
                // Any exception other than DebugRecordException escapes and fails the test.
                Frame.DecodeBody(bytes);
            }
            catch (DebugRecordException)
            {
            }
        }
    }

    private static MemberType Member(string name, MemberKind kind, PrimitiveKind primitive) => new(name, kind, primitive);
}
