using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Script.EnhancedScroll;

namespace Script.UI.Component;

/// <summary>Gives the skeletal characters below it the colour of an invisible image, so colour tweens on the image tint them.</summary>
public class ChangeSpineColorHelper : Behaviour
{
    public ImageNull? image;

    private SkeletalGraphic[]? _skeletonGraphics;

    protected override void Awake() => image ??= GetComponent<ImageNull>() ?? SceneObject.AddComponent<ImageNull>();

    protected override void Update()
    {
        if (image is null || image.IsDestroyed) return;
        _skeletonGraphics ??= SceneObject.GetComponentsInChildren<SkeletalGraphic>(includeInactive: true);
        foreach (var graphic in _skeletonGraphics)
        {
            if (!graphic.IsDestroyed) graphic.Color = image.Color;
        }
    }
}
