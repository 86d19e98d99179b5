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
        writer.PrimitiveArray(PrimitiveKind.Int32, int.MaxValue);
        writer.Values.Write(1);
        Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(writer.Finish(id)));
    }

    [Fact]
    public void A_record_that_contains_itself_fails_cleanly()
    {
        // A change request whose component is a reference back to the request itself.
        var writer = new NrbfWriter();
        int id = writer.NewId();
        writer.ClassHeader(id, typeof(ComponentChangeReq).FullName!,
        [
            Member("instanceID", MemberKind.Primitive, PrimitiveKind.Int32),
            Member("path", MemberKind.PrimitiveArray, PrimitiveKind.Int32),
            new MemberType("comp", MemberKind.Class, TypeName: typeof(global::Debugger.Script.ComponentInfo).FullName, Library: Lib),
            Member("goActive", MemberKind.Primitive, PrimitiveKind.Boolean),
            Member("Request+ID", MemberKind.Primitive, PrimitiveKind.Int64),
        ], Lib);
        writer.Values.Write(1);
        writer.Null();
        writer.Values.Write((byte)9);
        writer.Values.Write(id);
        writer.Values.Write(false);
        writer.Values.Write(1L);
        Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(writer.Finish(id)));
    }

    [Fact]
    public void A_chain_nested_deeper_than_the_limit_fails_cleanly()
    {
        var root = new GameObjectInfo { name = "0", comps = [] };
        var node = root;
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
        writer.ClassHeader(id, typeof(RunLuaReq).FullName!, [Member("lua", MemberKind.Primitive, PrimitiveKind.Int32), Member("Request+ID", MemberKind.Primitive, PrimitiveKind.Int64)], Lib);
        writer.Values.Write(5);
        writer.Values.Write(1L);
        Assert.Throws<DebugRecordException>(() => Frame.DecodeBody(writer.Finish(id)));
    }

    [Fact]
    public void Random_and_mutated_streams_fail_only_as_record_errors()
    {
        var random = new Random(1515);
        var seed = Frame.EncodeBody(new GameObjectInfo { name = "seed", comps = [new TransformInfo { localPosition = new Vec3() }], children = [new GameObjectInfo { comps = [] }] });
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])seed.Clone();
            int flips = 1 + random.Next(4);
            for (int i = 0; i < flips; i++)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            if (round % 10 == 0)
            {
                bytes = new byte[random.Next(1, 64)];
                random.NextBytes(bytes);
            }

            try
            {
                Frame.DecodeBody(bytes);
            }
            catch (DebugRecordException)
            {
            }
        }
    }

    private static MemberType Member(string name, MemberKind kind, PrimitiveKind primitive) => new(name, kind, primitive);
}
