using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.World;

namespace Script.UI.Component;

/// <summary>Feeds its renderer's material the unscaled time, so the shader keeps moving while the game is paused.</summary>
public class UseUnscaleTimerHelper : Behaviour
{
    internal const string UnscaledTimeName = "_UnscaledTime";

    private Material? material;

    protected override void Start() => material = GetComponent<Renderer>()?.Material;

    protected override void Update() =>
        material?.SetFloat(UnscaledTimeName, (float)SceneObject.Loop.Clock.UnscaledTime);
}
