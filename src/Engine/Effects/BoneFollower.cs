using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Effects;

/// <summary>Keeps its object on a bone of a skeletal graphic (position, and rotation when asked), after the graphic has posed.</summary>
public sealed class BoneFollower : Behaviour
{
    public SkeletalGraphic? Graphic { get; set; }

    public string BoneName { get; set; } = "";

    public bool FollowRotation { get; set; }

    [Moonhost.Engine.Templates.TemplateIgnore]
    public bool Valid { get; private set; }

    /// <summary>Looks the graphic and bone up again, for a graphic that was re-initialised.</summary>
    public void Initialize()
    {
        Graphic ??= SceneObject.GetComponentInParent<SkeletalGraphic>();
        Valid = Graphic is { IsDestroyed: false } g && g.Data is { } d && d.FindBone(BoneName) >= 0;
        Follow();
    }

    protected override void Start() => Initialize();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Graphic is not { IsDestroyed: false } graphic || graphic.BonePosition(BoneName) is not { } local) return;
        Transform.Position = graphic.Transform.TransformPoint(new Vector3(local, 0));
        if (FollowRotation)
        {
            var angles = graphic.Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(angles.X, angles.Y, angles.Z + graphic.BoneRotation(BoneName));
        }
    }
}
