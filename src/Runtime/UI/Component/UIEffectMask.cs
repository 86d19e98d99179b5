using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Script.UI.Component;

/// <summary>Scales an effect's mask to its rect: the mask art is authored at a size this factor maps to one unit.</summary>
public class UIEffectMask : Behaviour
{
    public float SCALE = 0.3907f;
    public UIRect? ParentTransform;

    protected override void Start()
    {
        if (Transform is not UIRect rect) return;
        var size = rect.Rect.Size;
        Transform.LocalScale = new Vector3(size.X * SCALE, size.Y * SCALE, 1);
    }
}
