/*
 * Checks the two conversions made before drawing: flipping a box's origin from bottom left to top
 * left, and turning float colours into bytes.
 */
using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Raylib.Tests;

public class RaylibCoordinatesTests
{
    /// <summary>
    /// The expected y is screenHeight - y - height: 100 - 0 - 20 = 80. A box taller than the screen
    /// goes negative, 1 - 0 - 20 = -19, rather than being clamped.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20, 100, 0, 80)]
    [InlineData(5, 80, 20, 100, 5, 0)]
    [InlineData(7, 30, 0, 100, 7, 70)]
    [InlineData(0, 0, 20, 1, 0, -19)]
    public void A_box_placed_from_the_bottom_left_is_drawn_from_its_top_left(
        float x, float y, float height, int screenHeight, float expectedX, float expectedY)
    {
        Assert.Equal(new Vector2(expectedX, expectedY), RaylibCoordinates.TopLeftOf(new Vector2(x, y), height, screenHeight));
    }

    /// <summary>
    /// Channels scale by 255 and round, so 0.5 gives 128; NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, 1f, 0, 128, 255, 255)]
    [InlineData(-1f, 2f, float.NaN, 0f, 0, 255, 0, 0)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, 51, 102, 153, 204)]
    public void Colours_become_clamped_bytes(float r, float g, float b, float a, byte er, byte eg, byte eb, byte ea)
    {
        Assert.Equal(new Raylib_cs.Color(er, eg, eb, ea), RaylibCoordinates.ToRaylib(new Color(r, g, b, a)));
    }
}
