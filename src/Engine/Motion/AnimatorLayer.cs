/*
 * Finds a state's index by hashing its name and scanning States in order; the first match wins, -1
 * means none.
 */
namespace Moonhost.Engine.Motion;

public sealed record AnimatorLayer(string Name, IReadOnlyList<AnimatorState> States, IReadOnlyList<AnimatorTransition> Transitions, int DefaultState)
{
    public int IndexOf(string name) => IndexOf(Animator.StringToHash(name));

    public int IndexOf(int hash)
    {
        for (var i = 0; i < States.Count; i++)
            if (States[i].Hash == hash)
                return i;
        return -1;
    }
}
