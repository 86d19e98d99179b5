/*
 * Checks that a JSON devices file is merged over the built-in device profiles, and that a bad file
 * is refused with a message pointing at the faulty entry. Tests put their JSON in a temporary
 * directory through Write and pass the returned path to DeviceProfileReader.Load.
 */
using Moonhost.Engine.Platform;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Platform;

/// <summary>The simulated devices a desktop player can be told to play, from its devices file.</summary>
public sealed class DeviceProfileReaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-devices-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Uses one fixed file name, so a second call in the same test would overwrite the first file.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(_dir, "devices.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_built_in_devices_stand_without_a_file_and_a_file_adds_and_replaces()
    {
        // A missing file is no error. The keys are sorted before comparing, so their order in the
        // dictionary is not part of the promise.
        Assert.Equal(["phone-16x9", "phone-notch", "tablet-4x3"], DeviceProfileReader.Load(Path.Combine(_dir, "none.json")).Keys.Order());

        var devices = DeviceProfileReader.Load(Write("""
            { "fold": { "width": 600, "height": 700, "dpi": 400, "insets": { "top": 20 }, "cutouts": [ { "x": 10, "y": 650, "width": 40, "height": 40 } ] },
              "tablet-4x3": { "width": 300, "height": 400 } }
            """));

        var fold = devices["fold"];
        Assert.Equal((600, 700, 400f), (fold.Width, fold.Height, fold.Dpi));
        // Only top is given in the file; the three insets left out read as 0.
        Assert.Equal(new ScreenInsets(0, 0, 20, 0), fold.Insets);
        Assert.Equal([new Rect(10, 650, 40, 40)], fold.Cutouts);
        // The file's entry takes the place of the built-in tablet, while phone-notch, which the
        // file does not mention, keeps its height of 975.
        Assert.Equal(300, devices["tablet-4x3"].Width);
        Assert.Equal(975, devices["phone-notch"].Height);
    }

    /// <summary>
    /// Several cases sit on a limit: insets of 6 and 4 use up the whole height of 10, leaving no
    /// safe area, and a cutout at x 5 with width 6 ends at 11 on a screen 10 wide. A fractional
    /// width is refused rather than rounded.
    /// </summary>
    [Theory]
    [InlineData("""{ "p": { "width": 0, "height": 10 } }""", "device \"p\": width")]
    [InlineData("""{ "p": { "width": 10 } }""", "device \"p\": height")]
    [InlineData("""{ "p": { "width": 10.5, "height": 10 } }""", "device \"p\": width")]
    [InlineData("""{ "p": { "width": 99999, "height": 10 } }""", "device \"p\": width")]
    [InlineData("""{ "p": { "width": 10, "height": 10, "dpi": -1 } }""", "device \"p\": dpi")]
    [InlineData("""{ "p": { "width": 10, "height": 10, "insets": { "top": 6, "bottom": 4 } } }""", "device \"p\": the insets")]
    [InlineData("""{ "p": { "width": 10, "height": 10, "insets": { "left": -1 } } }""", "device \"p\": left")]
    [InlineData("""{ "p": { "width": 10, "height": 10, "cutouts": [ { "x": 5, "width": 6 } ] } }""", "device \"p\": a cutout")]
    [InlineData("""{ "p": { "width": 10, "height": 10, "cutouts": {} } }""", "device \"p\": cutouts")]
    [InlineData("""{ "p": 3 }""", "device \"p\": an object")]
    [InlineData("""[1, 2]""", "an object of devices")]
    [InlineData("""{ "p": { "width": 10, """, "not JSON")]
    public void A_malformed_file_is_an_error_naming_the_file_and_the_entry(string json, string named)
    {
        var path = Write(json);
        var error = Assert.Throws<FormatException>(() => DeviceProfileReader.Load(path));
        // The path comes first so that the reader of the error knows which file to open; the
        // remaining wording is matched only by its telling fragment.
        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(named, error.Message);
    }
}
