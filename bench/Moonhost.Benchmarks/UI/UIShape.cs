namespace Moonhost.Benchmarks.UI;

/// <summary>How the scaling suite lays out its screen.</summary>
public enum UIShape
{
    /// <summary>2,000 elements over 20 canvases: the reference.</summary>
    Spread2000,

    /// <summary>The same 2,000 elements in one canvas.</summary>
    OneCanvas2000,

    /// <summary>20,000 elements over 200 canvases: ten times the reference.</summary>
    Spread20000,
}
