/*
 * Checks how PlayerArguments.Parse turns a command line into PlayerOptions, or into an
 * ArgumentError whose message is meant for the user. Tables of command lines, cut at spaces by
 * Split, cover the accepted and rejected forms. Options that read a file have tests of their own,
 * which write key or device files under the temporary directory and delete them in a finally
 * block. Messages are compared in full wherever no system text follows, so a change of wording in
 * the parser has to be made here too.
 */
using Moonhost.Engine.Platform;
using Moonhost.Player;

namespace Moonhost.Player.Tests;

public class PlayerArgumentsTests
{
    /// <summary>
    /// Each row is compared with a whole PlayerOptions, so it also shows that options not given
    /// keep their defaults. Some values are normalised: the web address gains a closing slash, UDP
    /// becomes udp, and [::1] loses its brackets. A device also sets the size, so phone-notch gives
    /// 450 x 975. With "=", a value may start with dashes, as in --data=--odd-name. Help is
    /// accepted even beside --headless and --screenshot, a pair that is refused without it.
    /// </summary>
    public static TheoryData<string, PlayerOptions> Accepted => new()
    {
        { "", new PlayerOptions() },
        { "--headless --frames 60", new PlayerOptions { Headless = true, Frames = 60 } },
        { "--frames=1 --screenshot out.png", new PlayerOptions { Frames = 1, ScreenshotPath = "out.png" } },
        { "--size 640x360", new PlayerOptions { Width = 640, Height = 360 } },
        { "--size=16384X1", new PlayerOptions { Width = 16384, Height = 1 } },
        { "--content c --data d", new PlayerOptions { ContentDirectory = "c", DataDirectory = "d" } },
        { "--web http://10.0.0.5:8080", new PlayerOptions { Web = "http://10.0.0.5:8080/" } },
        { "--web https://game.example/api/", new PlayerOptions { Web = "https://game.example/api/" } },
        { "--data=--odd-name", new PlayerOptions { DataDirectory = "--odd-name" } },
        { "--headless --accept-privacy", new PlayerOptions { Headless = true, AcceptPrivacy = true } },
        { "--debugger", new PlayerOptions { Debugger = true } },
        { "--show-frame --headless", new PlayerOptions { ShowFrame = true, Headless = true } },
        { "--server [::1]:7301", new PlayerOptions { Server = ("::1", 7301) } },
        { "--system-language ru", new PlayerOptions { SystemLanguage = Moonhost.Engine.Platform.SystemLanguage.Russian } },
        { "--system-language=zh-TW", new PlayerOptions { SystemLanguage = Moonhost.Engine.Platform.SystemLanguage.ChineseTraditional } },
        { "--transport UDP --server h:1", new PlayerOptions { Transport = "udp", Server = ("h", 1) } },
        { "--help --headless --screenshot x.png", new PlayerOptions { ShowHelp = true, Headless = true, ScreenshotPath = "x.png" } },
        { "--device phone-notch", new PlayerOptions { Device = DeviceProfile.PhoneNotch, Width = 450, Height = 975 } },
        { "--headless --device=tablet-4x3", new PlayerOptions { Headless = true, Device = DeviceProfile.Tablet4x3, Width = 600, Height = 800 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Reads_a_valid_command_line(string commandLine, PlayerOptions expected)
    {
        Assert.Equal(expected, PlayerArguments.Parse(Split(commandLine)));
    }

    /// <summary>
    /// The rows probe the edges of each rule. A following word that starts with two dashes is not
    /// taken as a value, so "--frames --headless" lacks one, while "-5" is read and then refused as
    /// a number. 99999999999 is beyond a 32-bit integer and gets the same message as 1.5. A width
    /// of 16385 is one above the limit, and a plus sign is refused although number parsing often
    /// allows it. The last three rows are options that are valid alone but not together.
    /// </summary>
    [Theory]
    [InlineData("--system-language xx", "--system-language needs a language tag such as ru, zh-CN or pt-BR, or a language name, not 'xx'")]
    [InlineData("--system-language", "--system-language needs a value")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames -5", "--frames needs a whole number of at least 1, not '-5'")]
    [InlineData("--frames 1.5", "--frames needs a whole number of at least 1, not '1.5'")]
    [InlineData("--frames 99999999999", "--frames needs a whole number of at least 1, not '99999999999'")]
    [InlineData("--web 127.0.0.1:7302", "--web needs an http or https address such as http://127.0.0.1:7302/, not '127.0.0.1:7302'")]
    [InlineData("--web ftp://host/", "--web needs an http or https address such as http://127.0.0.1:7302/, not 'ftp://host/'")]
    [InlineData("--web http://host/?a=1", "--web needs an http or https address such as http://127.0.0.1:7302/, not 'http://host/?a=1'")]
    [InlineData("--size 640", "--size needs WIDTHxHEIGHT in pixels, each 1 to 16384, not '640'")]
    [InlineData("--size 0x480", "--size needs WIDTHxHEIGHT in pixels, each 1 to 16384, not '0x480'")]
    [InlineData("--size 640x480x2", "--size needs WIDTHxHEIGHT in pixels, each 1 to 16384, not '640x480x2'")]
    [InlineData("--size 16385x10", "--size needs WIDTHxHEIGHT in pixels, each 1 to 16384, not '16385x10'")]
    [InlineData("--size +640x480", "--size needs WIDTHxHEIGHT in pixels, each 1 to 16384, not '+640x480'")]
    [InlineData("--transport sctp", "--transport needs tcp or udp, not 'sctp'")]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("game.lua", "unexpected argument 'game.lua'; options start with --")]
    [InlineData("-h", "unknown option '-h' (did you mean --help?)")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--show-frame=1", "--show-frame takes no value")]
    [InlineData("--server 7301", "--server needs HOST:PORT with a port from 1 to 65535, not '7301'")]
    [InlineData("--server host:0", "--server needs HOST:PORT with a port from 1 to 65535, not 'host:0'")]
    [InlineData("--frames 2 --frames 3", "--frames is given more than once")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--headless --size 10x10", "--size sets the window size and cannot be used with --headless")]
    [InlineData("--device phone-notch --size 10x10", "--device sets the window size and cannot be used with --size")]
    public void Rejects_a_bad_command_line_with_a_clear_reason(string commandLine, string reason)
    {
        var error = Assert.Throws<ArgumentError>(() => PlayerArguments.Parse(Split(commandLine)));
        Assert.Equal(reason, error.Message);
    }

    /// <summary>
    /// The second value says what to put in the file: null writes no file, "private" writes a
    /// generated private key, and other text is written as it stands. {0} in the expected message
    /// is replaced by the path of the file.
    /// </summary>
    public static TheoryData<string, string?, string> BadKeyFiles => new()
    {
        { "missing", null, "--server-key: cannot read '{0}': " },
        { "not xml", "-----BEGIN PUBLIC KEY-----", "--server-key: '{0}' does not hold a public RSA key" },
        { "private", "private", "--server-key: '{0}' does not hold a public RSA key" },
        { "empty", "", "--server-key: '{0}' does not hold a public RSA key" },
    };

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void A_server_key_file_that_is_missing_or_holds_no_public_key_is_an_argument_error_naming_it(string why, string? text, string reason)
    {
        // The random name keeps parallel runs apart and makes sure that the "missing" case really
        // finds no file.
        var file = Path.Combine(Path.GetTempPath(), "moonhost-key-" + Guid.NewGuid().ToString("N") + ".xml");
        try
        {
            if (text is not null)
            {
                using var rsa = System.Security.Cryptography.RSA.Create(1024);
                // ToXmlString(true) includes the private values. Such a file contains the public
                // part as well, yet it must be refused.
                File.WriteAllText(file, text == "private" ? rsa.ToXmlString(true) : text);
            }

            var error = Assert.Throws<ArgumentError>(() => PlayerArguments.Parse(["--server", "h:1", "--server-key", file]));
            // Only the start is compared, because the message for a missing file goes on after the
            // colon.
            Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, file), error.Message);
            // <P> opens one of the secret primes in the XML form of a private key, so the message
            // must not quote the content of the file.
            Assert.DoesNotContain("<P>", error.Message);
            // The value only labels the row in the test results; no other check depends on it.
            Assert.NotNull(why);
        }
        finally
        {
            // Delete does not throw when the file is absent, so the "missing" case passes here
            // too.
            File.Delete(file);
        }
    }

    [Fact]
    public void A_server_key_file_gives_its_public_key()
    {
        var file = Path.Combine(Path.GetTempPath(), "moonhost-key-" + Guid.NewGuid().ToString("N") + ".xml");
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        var key = rsa.ToXmlString(false);
        // The file ends with a line break that the expected ServerKey lacks, so the parser has to
        // trim it.
        File.WriteAllText(file, key + "\n");
        try
        {
            Assert.Equal(new PlayerOptions { Server = ("h", 1), ServerKey = key }, PlayerArguments.Parse(["--server=h:1", "--server-key=" + file]));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void An_unknown_device_or_a_broken_devices_file_is_an_argument_error_naming_file_and_entry()
    {
        var dir = Directory.CreateTempSubdirectory("moonhost-player-devices-").FullName;
        try
        {
            var file = Path.Combine(dir, "devices.json");
            // The devices file does not exist yet. That is no error by itself: the three built-in
            // devices are still offered, and the message names the path where more could be
            // defined.
            var unknown = Assert.Throws<ArgumentError>(() => PlayerArguments.Parse(["--device", "brick"], file));
            Assert.Equal($"--device needs one of phone-16x9, phone-notch, tablet-4x3 (from the built-in devices and {file}), not 'brick'", unknown.Message);

            File.WriteAllText(file, """{ "fold": { "width": 600, "height": 800 } }""");
            // The same path now has content and the new device is found, so an earlier Parse must
            // not leave a remembered result behind.
            Assert.Equal(600, PlayerArguments.Parse(["--device", "fold"], file).Width);

            // One broken entry spoils the file, whichever device is asked for.
            File.WriteAllText(file, """{ "fold": { "width": 600, "height": 800 }, "flat": { "width": 600 } }""");
            // The entry asked for, "fold", is valid; the error is about "flat", which has no
            // height.
            var broken = Assert.Throws<ArgumentError>(() => PlayerArguments.Parse(["--device", "fold"], file));
            Assert.Equal($"--device: {file}: device \"flat\": height must be a whole number of pixels, 1 to 16384", broken.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Removing empty entries turns "" into no arguments at all instead of one empty argument.
    /// There is no quoting, so a value in the tables cannot contain a space.
    /// </summary>
    private static string[] Split(string commandLine) =>
        commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
