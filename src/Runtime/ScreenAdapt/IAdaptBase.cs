namespace ScreenAdapt;

/// <summary>A component that switches its settings between a landscape and a portrait set when the screen's shape flips.</summary>
public interface IAdaptBase
{
    /// <summary>Applies the configuration for the current shape.</summary>
    void OnChange();

    /// <summary>Applies the landscape configuration.</summary>
    void OnLandscape();

    /// <summary>Applies the portrait configuration.</summary>
    void OnPortrait();
}
