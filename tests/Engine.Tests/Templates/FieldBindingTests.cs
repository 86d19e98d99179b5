/*
 * Sets and reads component members through field bindings, often enough to cover both the
 * reflected and the compiled form. One test runs a range of value types through Panel, and the
 * other makes a setter refuse a value. Both repeat on fresh components, so a value left over from
 * an earlier pass cannot hide a Set that did nothing.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Tests.Templates;

/// <summary>A component whose setter turns values away.</summary>
internal sealed class Gauge : Component
{
    private int _level;

    public int Level
    {
        get => _level;
        set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
}

/// <summary>Field bindings start out reflected and compile once a member is used often: both must behave alike.</summary>
public class FieldBindingTests
{
    /// <summary>
    /// Has to stay above the number of uses at which a binding compiles, or the compiled form goes
    /// untested.
    /// </summary>
    private const int Uses = 40;

    public static TheoryData<string, object?> Values => new()
    {
        { nameof(Panel.Count), 7 },
        { nameof(Panel.Alpha), 0.5f },
        { nameof(Panel.Title), "t" },
        { nameof(Panel.Size), new Vector2(1, 2) },
        { nameof(Panel.Mode), PanelMode.Folded },
        { nameof(Panel.Slot), new Slot(3, 0.25f) },
        { nameof(Panel.Info), null },
        { nameof(Panel.Numbers), new List<int> { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_member_reads_back_what_was_set_through_every_use(string member, object? value)
    {
        TemplateComponents.Register();
        var field = ComponentRegistry.Find(typeof(Panel))!.FindField(member)!;
        for (int i = 0; i < Uses; i++)
        {
            var panel = new Panel();
            field.Set(panel, value);
            Assert.Equal(value, field.Get(panel));
        }
    }

    [Fact]
    public void A_setter_that_turns_a_value_away_throws_its_own_exception_through_every_use()
    {
        var field = ComponentRegistry.Register<Gauge>().FindField(nameof(Gauge.Level))!;
        for (int i = 0; i < Uses; i++)
        {
            var gauge = new Gauge();
            // Assert.Throws accepts only this exact type, so an exception wrapped by reflection
            // would fail here.
            Assert.Throws<ArgumentOutOfRangeException>(() => field.Set(gauge, -1));
            // The same binding must still work after a refused value; the first pass also covers
            // 0, the lowest level allowed.
            field.Set(gauge, i);
            Assert.Equal(i, field.Get(gauge));
        }
    }
}
