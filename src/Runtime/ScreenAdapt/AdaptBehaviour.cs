using Moonhost.Engine.Objects;

namespace ScreenAdapt;

/// <summary>
/// The base every adapter shares. The lifecycle steps it inherits stay empty; the four editor
/// operations apply a stored set to the component or capture the component into one.
/// </summary>
public abstract class AdaptBehaviour : Behaviour
{
    /// <summary>Shows the landscape set on the component.</summary>
    public virtual void ApplyLandscapeConfig()
    {
    }

    /// <summary>Shows the portrait set on the component.</summary>
    public virtual void ApplyPortraitConfig()
    {
    }

    /// <summary>Captures the component's present state as the landscape set.</summary>
    public virtual void Copy2LandscapeConfig()
    {
    }

    /// <summary>Captures the component's present state as the portrait set.</summary>
    public virtual void Copy2PortraitConfig()
    {
    }
}
