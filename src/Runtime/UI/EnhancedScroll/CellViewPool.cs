/*
 * Keeps one stack per template identifier: Put deactivates a view and files it, Take pops the
 * latest survivor, still inactive for the caller to activate, and DestroyAll empties the stacks.
 * Count changes with every push and pop, so it totals all stacks.
 */
using Moonhost.Engine.Objects;

namespace Script.EnhancedScroll;

/// <summary>Row views out of sight, kept inactive by template identifier until a row of the same template needs one.</summary>
internal sealed class CellViewPool
{
    private readonly Dictionary<string, Stack<RecyclingCellView>> _byIdentifier = new(StringComparer.Ordinal);

    public int Count { get; private set; }

    public RecyclingCellView? Take(string identifier)
    {
        if (!_byIdentifier.TryGetValue(identifier, out var stack))
        {
            return null;
        }

        while (stack.Count > 0)
        {
            var view = stack.Pop();
            Count--;
            // A view may be destroyed while pooled, so dead ones are discarded; two dead above one
            // live lower Count by three.
            if (!view.IsDestroyed && !view.SceneObject.IsDestroyed)
            {
                return view;
            }
        }

        return null;
    }

    public void Put(RecyclingCellView view)
    {
        view.active = false;
        view.SceneObject.SetActive(false);
        if (!_byIdentifier.TryGetValue(view.cellIdentifier, out var stack))
        {
            _byIdentifier[view.cellIdentifier] = stack = new Stack<RecyclingCellView>();
        }

        stack.Push(view);
        Count++;
    }

    public void DestroyAll()
    {
        foreach (var stack in _byIdentifier.Values)
        {
            foreach (var view in stack)
            {
                EngineObject.Destroy(view.SceneObject);
            }

            // The emptied stack stays under its key for later Puts.
            stack.Clear();
        }

        Count = 0;
    }
}
