using Moonhost.Engine.Motion;

namespace ScreenAdapt;

/// <summary>An animator's controller for one shape and the parameters to set, each "type|name|value".</summary>
public sealed class AnimatorAdaptConfig
{
    public List<string>? animParams;
    public AnimatorController? controller;
}
