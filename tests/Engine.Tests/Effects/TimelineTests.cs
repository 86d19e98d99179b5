/*
 * Runs a TimelineDirector on the manual clock and checks when its activation track shows an
 * object, then checks which playable indexes and timeline files are refused. The playback test
 * builds the object tree that the track's path names, assigns the file and samples the object's
 * active flag between frames of 0.02 s. The parsing tests call Timeline.Parse directly and need no
 * loop.
 */
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Effects;

/// <summary>A director playing activation tracks on the manual clock, its root playable's speed, and bad timelines.</summary>
public sealed class TimelineTests : IDisposable
{
    private readonly TestLoop _test = new();

    public void Dispose() => _test.Dispose();

    private const string Blink = """
        { "tracks": [ { "type": "activation", "path": "Lamp/Bulb", "clips": [ { "start": 0.2, "duration": 0.2 }, { "start": 0.6, "duration": 0.2 } ] } ] }
        """;

    [Fact]
    public void Activation_tracks_show_their_object_inside_clips_at_the_root_speed()
    {
        var director = _test.Create("director").AddComponent<TimelineDirector>();
        // The track's path "Lamp/Bulb" is looked up below the director, so both names and the
        // nesting have to match it.
        var lamp = _test.Create("Lamp", director.Transform);
        var bulb = _test.Create("Bulb", lamp.Transform);
        director.TimelineFile = new TextAsset("blink.timeline", Blink);
        // The file gives no duration, so the end of the last clip counts: 0.6 + 0.2.
        Assert.Equal(0.8, director.Duration, 5);

        var shown = new List<bool>();
        // Play has not been called: the director starts by itself once the loop runs.
        _test.Steps(5);
        shown.Add(bulb.ActiveSelf);
        for (var i = 0; i < 4; i++)
        {
            _test.Steps(10);
            shown.Add(bulb.ActiveSelf);
        }
        // At 0.1, 0.3, 0.5, 0.7 and 0.9 s; past the end the director lets go and the bulb is hidden.
        Assert.Equal([false, true, false, true, false], shown);
        Assert.False(director.IsPlaying);

        director.SetRootPlayableSpeed(0, 2);
        director.Play();
        // Play begins again from zero after the end. Six frames of 0.02 s at double speed make
        // 0.24 s, inside the first clip; at normal speed 0.12 s would still be before it.
        _test.Steps(6);
        Assert.Equal(0.24, director.Time, 3);
        Assert.True(bulb.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_root_playable_other_than_zero_is_an_argument_error(int index)
    {
        // Zero is the only index accepted, and the getter refuses the same values as the setter.
        var director = _test.Create("director").AddComponent<TimelineDirector>();
        Assert.Throws<ArgumentOutOfRangeException>(() => director.SetRootPlayableSpeed(index, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => director.GetRootPlayableSpeed(index));
    }

    [Theory]
    [InlineData("{ \"tracks\": [\n { \"type\": \"sound\", \"path\": \"x\" } ] }", 2, "not \"activation\"")]
    [InlineData("{ \"tracks\": [ { \"type\": \"clip\", \"path\": \"x\", \"clips\": [\n { \"start\": 0 } ] } ] }", 2, "\"clip\" is missing")]
    [InlineData("{ \"tracks\": [ { \"type\": \"activation\", \"path\": \"x\", \"clips\": [ { \"start\": 0, \"duration\": 2 },\n { \"start\": 1 } ] } ] }", 2, "overlaps")]
    [InlineData("{ \"duration\": -1 }", 1, "outside")]
    public void A_malformed_timeline_is_refused_naming_file_and_line(string json, int line, string reason)
    {
        // In the overlap row the first clip lasts from 0 to 2 and the second starts at 1; the
        // error names the line of the second.
        var e = Assert.Throws<EffectFormatException>(() => Timeline.Parse("bad.timeline.json", Encoding.UTF8.GetBytes(json)));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
