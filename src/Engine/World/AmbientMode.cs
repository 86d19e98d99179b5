namespace Moonhost.Engine.World;

/// <summary>Where ambient light comes from. There is no sky: <see cref="Skybox"/> lights as <see cref="Trilight"/>.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}
