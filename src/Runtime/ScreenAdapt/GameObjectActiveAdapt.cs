using Moonhost.Engine.Transforms;

namespace ScreenAdapt;

/// <summary>Shows its object in one shape and hides it in the other.</summary>
public sealed class GameObjectActiveAdapt : AdaptBase<GameObjectActiveAdaptConfig, Transform>
{
    public override void ApplyConfig(GameObjectActiveAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is null)
            return;
        SceneObject.SetActive(config.isActive);
    }

    public override void CopyProperty(GameObjectActiveAdaptConfig config)
    {
        base.CopyProperty(config);
        config.isActive = SceneObject.ActiveSelf;
    }
}
