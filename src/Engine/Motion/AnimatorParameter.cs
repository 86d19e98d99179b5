/*
 * Hashes the parameter's name with the same function AnimatorState uses.
 */
namespace Moonhost.Engine.Motion;

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, double DefaultValue)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}
