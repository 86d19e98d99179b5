namespace Moonhost.Engine.Effects;

/// <summary>What stopping a particle system does with the particles already alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Stop emitting and remove every particle now.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting = 1,
}
