using Moonhost.Engine;
using Moonhost.Engine.Objects;

namespace Localization;

/// <summary>A component that shows the text of a key and can look it up again when the table changes.</summary>
internal interface ILocalizedText
{
    /// <summary>The component itself, to tell whether it still exists.</summary>
    EngineObject Component { get; }

    /// <summary>Looks the key up again when the shown text still is the key's text; a text set directly stays.</summary>
    void Relocalize();
}
