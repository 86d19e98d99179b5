/*
 * Runs sample debug records through our frame codec and a reference codec and compares text dumps
 * of their values. Both theories only supply records, and CrossBothWays does the encoding,
 * reading, writing back and comparing. A separate fact inspects the references of the two shipped
 * assemblies, so the reference codec stays a test-only dependency.
 */
extern alias Tool;

using Debugger.Script.Response;
using Debugger.Wire;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// Our records against the format's general reader and writer: what we write, it reads with every
/// value in place; what it writes, we read.
/// </summary>
public sealed class DebugRecordReferenceReaderTests
{
    public static TheoryData<string, WireRecord> Samples => new()
    {
        { "hierarchy answer", DebugRecordSamples.Hierarchy() },
        { "component change", DebugRecordSamples.ComponentChange() },
        { "file block", DebugRecordSamples.FileBlock() },
        { "every class twice", new ComponentChangeResp { respID = 44, instanceID = 102, comps = [.. DebugRecordSamples.Components(), .. DebugRecordSamples.Components()] } },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Records_cross_both_ways_with_every_value_intact(string name, WireRecord record)
    {
        _ = name;
        CrossBothWays(record);
    }

    [Theory]
    [MemberData(nameof(DebugRecordCodecTests.EveryRecord), MemberType = typeof(DebugRecordCodecTests))]
    public void Every_record_class_crosses_both_ways(WireRecord record) => CrossBothWays(record);

    [Fact]
    public void The_shipped_code_never_names_the_general_reader()
    {
        foreach (var assembly in new[] { typeof(Frame).Assembly, typeof(Tool::Moonhost.DebugClient.DebugSession).Assembly })
        {
            // Looks at the references recorded in each assembly itself, so one reached only
            // through another library would not show here.
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), a => a.Name == "System.Runtime.Serialization.Formatters");
        }
    }

    private static void CrossBothWays(WireRecord record)
    {
        // The dump is taken before encoding, so both directions are measured against the untouched
        // input.
        string expected = RecordDump.Of(record);
        var mirror = ReferenceFormat.Read(Frame.EncodeBody(record));
        Assert.Equal(expected, RecordDump.Of(mirror));

        var back = Frame.DecodeBody(ReferenceFormat.Write(mirror));
        // The type is compared apart from the values, so a decoder that returned another record
        // class with equal values would still fail.
        Assert.Equal(record.GetType(), back.GetType());
        Assert.Equal(expected, RecordDump.Of(back));
    }
}
