namespace Moonhost.Engine.World;

/// <summary>How a pass mixes its colour into what is drawn already.</summary>
public enum BlendMode
{
    Off = 0,
    Alpha = 1,
    Additive = 2,
    Multiply = 3,
    Premultiplied = 4,
}
