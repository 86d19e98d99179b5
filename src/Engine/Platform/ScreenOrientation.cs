/*
 * Numbers the screen's sides; Screen casts them to and from DeviceOrientation and range-checks 1
 * to 4, so values must stay.
 */
namespace Moonhost.Engine.Platform;

public enum ScreenOrientation
{
    Unspecified = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
