namespace Moonhost.Runtime.Tests.Log.DOutputs;

/// <summary>A clock that shows one instant, in a time zone of the test's choosing.</summary>
internal sealed class FixedTime(DateTimeOffset utcNow, TimeSpan localOffset) : TimeProvider
{
    private readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("test zone", localOffset, "test zone", "test zone");

    public DateTimeOffset UtcNow { get; set; } = utcNow;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow() => UtcNow;
}
