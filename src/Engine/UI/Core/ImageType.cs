/*
 * Selects the geometry Image builds; Sliced without a border draws as Simple.
 */
namespace Moonhost.Engine.UI.Core;

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}
