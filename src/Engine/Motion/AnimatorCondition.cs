namespace Moonhost.Engine.Motion;

/// <summary>A test of parameter number <paramref name="Parameter"/> of the controller.</summary>
public sealed record AnimatorCondition(int Parameter, AnimatorConditionMode Mode, double Threshold);
