namespace Moonhost.Engine.Motion;

/// <summary>How a tween with several loops runs each one after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Every other loop runs from the end back to the start.</summary>
    Yoyo = 1,

    /// <summary>Each loop continues from where the last ended by the same change.</summary>
    Incremental = 2,
}
