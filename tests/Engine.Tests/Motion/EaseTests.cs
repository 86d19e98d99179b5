/*
 * Pins the easing functions at their ends, at chosen points in between, and in their numeric
 * values. The end check walks the whole enum, so a new ease is covered as soon as it is declared,
 * while the count in the order test has to be changed along with it.
 */
using Moonhost.Engine.Motion;

namespace Moonhost.Engine.Tests.Motion;

public sealed class EaseTests
{
    /// <summary>
    /// Includes Unset, which therefore must also run from 0 to 1. The values are passed on as plain
    /// numbers and cast back in the test.
    /// </summary>
    public static TheoryData<int> EveryEaseNumber()
    {
        var data = new TheoryData<int>();
        foreach (var e in Enum.GetValues<EaseType>())
            data.Add((int)e);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEaseNumber))]
    public void Every_ease_starts_at_0_and_ends_at_1(int number)
    {
        Assert.Equal(0f, Ease.Evaluate((EaseType)number, 0f), 5);
        Assert.Equal(1f, Ease.Evaluate((EaseType)number, 1f), 5);
    }

    /// <summary>
    /// Fixes selected positions and the total, so inserting or moving an entry is noticed instead
    /// of silently shifting the numbers after it.
    /// </summary>
    [Fact]
    public void Ease_numbers_follow_the_fixed_order()
    {
        Assert.Equal([0, 1, 3, 4, 6, 32, 35], new[] { EaseType.Unset, EaseType.Linear, EaseType.OutSine, EaseType.InOutSine, EaseType.OutQuad, EaseType.Flash, EaseType.InOutFlash }.Select(e => (int)e));
        Assert.Equal(36, Enum.GetValues<EaseType>().Length);
    }

    /// <summary>
    /// Expected values follow from the formulas, for example InOutQuart at 0.75 is 1 - 8 * 0.25⁴ =
    /// 0.96875, and InOutBounce at 0.25 is (1 - 0.765625) / 2 = 0.1171875. Results may leave the 0
    /// to 1 range, as InBack and OutElastic do, and Flash falls from 0.75 to 0.5 between its two
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    [InlineData(EaseType.InSine, 0.5f, 0.2928932f)]
    [InlineData(EaseType.OutSine, 0.5f, 0.7071068f)]
    [InlineData(EaseType.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(EaseType.InQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.OutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(EaseType.OutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.InExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.OutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.InCirc, 0.5f, 0.1339746f)]
    [InlineData(EaseType.OutElastic, 0.5f, 1.015625f)]
    [InlineData(EaseType.InBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.OutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(EaseType.Flash, 0.25f, 0.75f)]
    [InlineData(EaseType.Flash, 0.5f, 0.5f)]
    public void Midpoints_match_the_closed_forms(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Ease.Evaluate(ease, t), 5);
}
