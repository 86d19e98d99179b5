namespace Wren.Simulator;

/// <summary>
/// One scripted outcome: its kind, how long the SDK takes to answer, and what the answer carries
/// instead of the defaults (code, message, data).
/// </summary>
public sealed record SdkOutcome(SdkOutcomeKind Kind, int DelayMs = 0, int? Code = null, string? Message = null, string? Data = null)
{
    public static readonly SdkOutcome Success = new(SdkOutcomeKind.Success);
}
