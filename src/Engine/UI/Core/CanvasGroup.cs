using Moonhost.Engine.Objects;

namespace Moonhost.Engine.UI.Core;

/// <summary>Fades, disables or hides from the pointer a whole branch of UI at once.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set { field = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); } } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above this one from affecting its branch.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups at and above <paramref name="obj"/>.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float alpha = 1f;
        Walk(obj, g => { alpha *= g.Alpha; return true; });
        return alpha;
    }

    public static bool AllowsRaycast(SceneObject obj)
    {
        bool allowed = true;
        Walk(obj, g => allowed = g.BlocksRaycasts);
        return allowed;
    }

    public static bool AllowsInteraction(SceneObject obj)
    {
        bool allowed = true;
        Walk(obj, g => allowed = g.Interactable);
        return allowed;
    }

    /// <summary>Visits the groups upwards until <paramref name="visit"/> says stop or a group ignores its parents.</summary>
    private static void Walk(SceneObject obj, Func<CanvasGroup, bool> visit)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled) continue;
            if (!visit(group) || group.IgnoreParentGroups) return;
        }
    }
}
