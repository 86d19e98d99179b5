/*
 * Names five length units with explicit values; the default is Centimeters.
 */
namespace Moonhost.Engine.UI.Core;

public enum PhysicalUnit
{
    Centimeters = 0,
    Millimeters = 1,
    Inches = 2,
    Points = 3,
    Picas = 4,
}
