/*
 * Values combine as bits: TwoD | ThreeD is 1 | 2 = 3, All.
 */
namespace Moonhost.Engine.UI.Core;

public enum BlockingObjects
{
    None = 0,
    TwoD = 1,
    ThreeD = 2,
    All = 3,
}
