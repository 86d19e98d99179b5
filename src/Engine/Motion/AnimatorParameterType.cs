namespace Moonhost.Engine.Motion;

public enum AnimatorParameterType
{
    Float = 0,
    Int = 1,
    Bool = 2,

    /// <summary>A bool that stays set until a transition it lets through uses it up.</summary>
    Trigger = 3,
}
