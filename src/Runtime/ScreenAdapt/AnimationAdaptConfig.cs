using Moonhost.Engine.Motion;

namespace ScreenAdapt;

/// <summary>The clips a clip player holds in one shape; the first is the default.</summary>
public sealed class AnimationAdaptConfig
{
    public List<AnimationClip?>? anims;
}
