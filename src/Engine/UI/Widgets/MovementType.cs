/*
 * Chooses how ScrollView treats content that passes its edges.
 */
namespace Moonhost.Engine.UI.Widgets;

public enum MovementType
{
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}
