/*
 * Turns the argument list into one immutable PlayerOptions record, or throws ArgumentError with a
 * message that PlayerProgram.Run prints before exiting with code 2. A single left-to-right pass
 * splits each option from its value, refuses repeats and passes the value to a parser for its
 * type. Rules that involve two options run after the pass, when all of them are known. The loop
 * index is shared by reference with the value readers, so a value taken from the next argument is
 * not read again as an option. Reading the options can touch the disk, for the server key and the
 * devices file.
 */
using System.Globalization;
using Moonhost.Engine.Platform;

namespace Moonhost.Player;

/// <summary>Reads the player's command line. Accepts "--name value" and "--name=value".</summary>
public static class PlayerArguments
{
    /// <summary>
    /// Largest side accepted, inclusive: 16384 passes and 16385 is refused. The range check and the
    /// --size error message both read it, so they stay in step.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Plain text, not generated from the switch in Parse: a new option has to be added in both
    /// places. The defaults quoted here, such as 1280x720, repeat values held elsewhere, so
    /// changing PlayerOptions.DefaultWidth does not update them. The blank last line ends the text
    /// with a newline, so the bot options start on a line of their own.
    /// </summary>
    public const string Usage =
        """
        usage: moonhost [options]

          --headless          run without a window, at the game's frame rate (default 60)
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG (needs a window)
          --content DIR       read-only content directory (default: the built sample game)
          --data DIR          writable data directory (default: a per-user folder)
          --web URL           web server the game sends its HTTP traffic to (default: the web
                              side of the dev server the player starts; else the game's own)
          --size WxH          window size in pixels (default: 1280x720)
          --device NAME       play a phone or tablet: its size, density, safe area and notch
                              (phone-16x9, phone-notch, tablet-4x3, or one from devices.json
                              beside the player); F9 turns it
          --server HOST:PORT  game server to play against (default: the sample's dev server,
                              started beside the player on loopback, when it is there)
          --server-key FILE   the game server's public RSA key, in the XML key form
                              (default: the game's own)
          --transport NAME    tcp or udp: how the game reaches its server (default: tcp)
          --accept-privacy    accept the privacy consent up front, for unattended runs
                              (otherwise the first start waits at the consent dialog)
          --debugger          start the in-game debug server (127.0.0.1:2025) for moonhost-debug
          --show-frame        show the frame count in the top-left corner (a debug overlay)
          --system-language CODE
                              the device language the game sees, as a language tag (ru, zh-CN,
                              zh-TW, pt-BR) or a name (Russian); default: this desktop's
          --help              show this text

        """ + Bots.BotArguments.Usage;

    /// <summary>The file of further simulated devices, beside the player.</summary>
    public static string DevicesFile => Path.Combine(AppContext.BaseDirectory, "devices.json");

    /// <exception cref="ArgumentError">The command line cannot be run as given.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args) => Parse(args, DevicesFile);

    /// <summary>As <see cref="Parse(IReadOnlyList{string})"/>, with the devices file given.</summary>
    /// <exception cref="ArgumentError">The command line cannot be run as given.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args, string devicesFile)
    {
        var options = new PlayerOptions();
        // Holds option names without their values, compared case-sensitively. It catches repeats
        // during the loop and later tells whether an option was really typed, which Width and
        // Height cannot show because they have defaults.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Values are consumed together with their option, so whatever arrives here must be an
            // option itself. In "--headless 5" the 5 is left over and refused.
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw arg == "-h"
                    ? new ArgumentError("unknown option '-h' (did you mean --help?)")
                    : new ArgumentError($"unexpected argument '{arg}'; options start with --");
            }

            var name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (equals > 0)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            // Runs after the split so that both spellings count as one option: "--frames 5
            // --frames=6" is refused instead of letting the last one win.
            if (!seen.Add(name))
            {
                throw new ArgumentError($"{name} is given more than once");
            }

            switch (name)
            {
                case "--help":
                    RejectValue(name, inlineValue);
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    RejectValue(name, inlineValue);
                    options = options with { Headless = true };
                    break;
                case "--debugger":
                    RejectValue(name, inlineValue);
                    options = options with { Debugger = true };
                    break;
                case "--accept-privacy":
                    RejectValue(name, inlineValue);
                    options = options with { AcceptPrivacy = true };
                    break;
                case "--show-frame":
                    RejectValue(name, inlineValue);
                    options = options with { ShowFrame = true };
                    break;
                case "--frames":
                    options = options with { Frames = ParseFrames(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = TakeValue(args, ref i, name, inlineValue) };
                    break;
                case "--content":
                    options = options with { ContentDirectory = TakeValue(args, ref i, name, inlineValue) };
                    break;
                case "--data":
                    options = options with { DataDirectory = TakeValue(args, ref i, name, inlineValue) };
                    break;
                case "--web":
                    options = options with { Web = ParseWeb(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--server":
                    options = options with { Server = ParseServer(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--server-key":
                    options = options with { ServerKey = ReadServerKey(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--system-language":
                    options = options with { SystemLanguage = ParseLanguage(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--transport":
                    options = options with { Transport = ParseTransport(TakeValue(args, ref i, name, inlineValue)) };
                    break;
                case "--size":
                    var (width, height) = ParseSize(TakeValue(args, ref i, name, inlineValue));
                    options = options with { Width = width, Height = height };
                    break;
                case "--device":
                    var device = ParseDevice(TakeValue(args, ref i, name, inlineValue), devicesFile);
                    // The window takes the device's size, so these are the same two properties
                    // --size writes; the check after the loop refuses the pair.
                    options = options with { Device = device, Width = device.Width, Height = device.Height };
                    break;
                // Reached only by names that no case above matches. Each bot option builds on the
                // BotOptions gathered so far, starting from a new one at the first, and gets the
                // index by reference because its value may be the next argument.
                case var bot when Bots.BotArguments.IsBotOption(bot):
                    options = options with { Bots = Bots.BotArguments.Take(options.Bots ?? new(), args, ref i, name, inlineValue) };
                    break;
                default:
                    throw new ArgumentError($"unknown option '{name}'");
            }
        }

        // Help skips the checks between options, so "--help --headless --size 800x600" still shows
        // the text. Errors inside the loop come first: an unknown option beside --help is still
        // refused.
        if (options.ShowHelp)
        {
            return options;
        }

        options = Bots.BotArguments.Check(options, seen);

        if (options.Headless && options.ScreenshotPath is not null)
        {
            throw new ArgumentError("--screenshot needs a window and cannot be used with --headless");
        }

        // Asks for the typed option, not the size, so "--size 1280x720" is refused too although it
        // equals the default.
        if (options.Headless && seen.Contains("--size"))
        {
            throw new ArgumentError("--size sets the window size and cannot be used with --headless");
        }

        // Both write Width and Height, so without this check the one typed last would decide the
        // window size, possibly against the device's own.
        if (seen.Contains("--device") && seen.Contains("--size"))
        {
            throw new ArgumentError("--device sets the window size and cannot be used with --size");
        }

        return options;
    }

    /// <summary>
    /// Guards the switches. Any inline value is refused, even the empty one in "--headless=", since
    /// "--headless=false" would otherwise turn headless mode on.
    /// </summary>
    internal static void RejectValue(string name, string? inlineValue)
    {
        if (inlineValue is not null)
        {
            throw new ArgumentError($"{name} takes no value");
        }
    }

    /// <summary>
    /// Returns a value that is never empty, from the inline part or else from the next argument,
    /// and in the second case moves the caller's index onto it.
    /// </summary>
    internal static string TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue)
    {
        var value = inlineValue;
        if (value is null)
        {
            // A following option is not swallowed as a value: "--data --headless" reports that
            // --data needs one. A value that does begin with two dashes can be given inline, as
            // "--data=--odd".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentError($"{name} needs a value");
            }

            value = args[++i];
        }

        // Catches "--data=" as well as an empty argument passed by a shell, as from an unset
        // variable in quotes.
        if (value.Length == 0)
        {
            throw new ArgumentError($"{name} needs a value");
        }

        return value;
    }

    private static (string Host, int Port) ParseServer(string text) =>
        TryParseEndpoint(text, out var endpoint)
            ? endpoint
            : throw new ArgumentError($"--server needs HOST:PORT with a port from 1 to 65535, not '{text}'");

    /// <summary>The key text of FILE; refused unless it is a public key, and never echoed (a
    /// private key given by mistake must not end up on a terminal or in a CI log).</summary>
    private static string ReadServerKey(string file)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            // Checks the size before reading, so a large file named by mistake is not loaded into
            // memory. A missing file passes this test and fails in ReadAllText, whose exception
            // becomes the "cannot read" message.
            if (info.Exists && info.Length > MaxKeyFileBytes)
            {
                throw new ArgumentError($"--server-key: '{file}' is {info.Length.ToString(CultureInfo.InvariantCulture)} bytes, too large for a key file");
            }

            text = File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArgumentError($"--server-key: cannot read '{file}': {e.Message}");
        }

        return Crypto.Rsa.CheckIsPub(text)
            ? text
            : throw new ArgumentError($"--server-key: '{file}' does not hold a public RSA key in the XML key form (<RSAKeyValue> with Modulus and Exponent only)");
    }

    /// <summary>
    /// Inclusive limit: a file of exactly 65536 bytes is still read.
    /// </summary>
    private const int MaxKeyFileBytes = 64 * 1024;

    /// <summary>An absolute http or https address, ending in "/" so that paths join after it.</summary>
    private static string ParseWeb(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment)
            ? (uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/")
            : throw new ArgumentError($"--web needs an http or https address such as http://127.0.0.1:7302/, not '{text}'");

    /// <summary>"HOST:PORT", the host in brackets or not, with a port from 1 to 65535.</summary>
    internal static bool TryParseEndpoint(string text, out (string Host, int Port) endpoint)
    {
        // The last colon separates the port, because an IPv6 host has colons of its own:
        // "[::1]:7000" gives host "::1" and port 7000.
        var colon = text.LastIndexOf(':');
        // A colon in first place means no host, and -1 means no colon; both fail before the port
        // is parsed. NumberStyles.None admits digits only, so "host:", "host:+80" and "host: 80"
        // fail as well.
        if (colon > 0
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is >= 1 and <= 65535)
        {
            endpoint = (text[..colon].Trim('[', ']'), port);
            return true;
        }

        endpoint = default;
        return false;
    }

    private static SystemLanguage ParseLanguage(string text) =>
        SystemLanguages.TryParse(text, out var language)
            ? language
            : throw new ArgumentError($"--system-language needs a language tag such as ru, zh-CN or pt-BR, or a language name, not '{text}'");

    /// <summary>
    /// Case is ignored on input, but the result is one of the two lower-case names: "UDP" is stored
    /// as "udp".
    /// </summary>
    private static string ParseTransport(string text) => text.ToLowerInvariant() switch
    {
        "tcp" => "tcp",
        "udp" => "udp",
        _ => throw new ArgumentError($"--transport needs tcp or udp, not '{text}'"),
    };

    /// <summary>
    /// Loads the devices only when --device is given. Read and format failures become
    /// ArgumentError, so they end as a command line message; an unknown name lists the known ones
    /// in ordinal order.
    /// </summary>
    private static DeviceProfile ParseDevice(string name, string devicesFile)
    {
        IReadOnlyDictionary<string, DeviceProfile> devices;
        try
        {
            devices = DeviceProfileReader.Load(devicesFile);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentError($"--device: {e.Message}");
        }

        return devices.TryGetValue(name, out var device)
            ? device
            : throw new ArgumentError(
                $"--device needs one of {string.Join(", ", devices.Keys.Order(StringComparer.Ordinal))} (from the built-in devices and {devicesFile}), not '{name}'");
    }

    private static int ParseFrames(string text)
    {
        // Zero must not get through: the headless loop takes 0 as "run until the game quits".
        // Signs, spaces and numbers beyond int fail to parse, so "-5" and "3000000000" get the
        // same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
        {
            throw new ArgumentError($"--frames needs a whole number of at least 1, not '{text}'");
        }

        return frames;
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        // Takes either case of the letter and needs exactly two parts: "800X600" gives 800 and
        // 600, "800x600x2" has three parts, and "800x" fails on its empty second side.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && TryParseSide(parts[0], out var width)
            && TryParseSide(parts[1], out var height))
        {
            return (width, height);
        }

        throw new ArgumentError(
            $"--size needs WIDTHxHEIGHT in pixels, each 1 to {MaxWindowSide.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
    }

    private static bool TryParseSide(string text, out int side) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side) && side >= 1 && side <= MaxWindowSide;
}
