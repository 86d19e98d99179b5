namespace Moonhost.Engine.Objects;

/// <summary>Which of the three ticks a behaviour type actually overrides.</summary>
[Flags]
internal enum TickKinds
{
    None = 0,
    Frame = 1,
    Late = 2,
    Fixed = 4,
}
