namespace ScreenAdapt;

/// <summary>Whether the object shows in one shape.</summary>
public sealed class GameObjectActiveAdaptConfig
{
    public bool isActive;
}
