using System.Numerics;

namespace Moonhost.Engine.Raylib.Tests;

public class RaylibCoordinatesTests
{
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
}
