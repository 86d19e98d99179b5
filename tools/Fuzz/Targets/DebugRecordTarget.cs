using Debugger.Wire;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>One record body from the debug tool, decoded through the allowlist of record classes.</summary>
public sealed class DebugRecordTarget(Repository repository) : FuzzTarget
{
    public override string Name => "debug-records";

    public override IReadOnlyList<byte[]> Seeds => DebugRecordSeeds.Bodies(repository);

    public override IReadOnlyList<byte[]> Tokens => DebugRecordSeeds.Tokens;

    public override string Run(byte[] input)
    {
        try
        {
            return "decoded " + Frame.DecodeBody(input).GetType().Name;
        }
        catch (DebugRecordException e)
        {
            // The connection logs this and closes.
            return Refused(e, input);
        }
    }
}
