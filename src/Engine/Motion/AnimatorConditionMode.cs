namespace Moonhost.Engine.Motion;

/// <summary>How a transition condition tests its parameter: If and IfNot for bools and triggers, the rest against a threshold.</summary>
public enum AnimatorConditionMode
{
    If = 0,
    IfNot = 1,
    Greater = 2,
    Less = 3,
    Equals = 4,
    NotEqual = 5,
}
