namespace Moonhost.Engine.Motion;

/// <summary>
/// A way from state <paramref name="From"/> (-1: from any state) to <paramref name="To"/>, taken
/// when every condition holds and, with an exit time, once the state's normalized time reached
/// it; the two states cross-fade over <paramref name="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(int From, int To, float Duration, float? ExitTime, float Offset, IReadOnlyList<AnimatorCondition> Conditions);
