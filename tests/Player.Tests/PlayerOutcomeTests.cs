/*
 * Runs the built player through PlayerProcess.Run and checks its exit code and messages for
 * content that is not built, games that fail to boot and games that quit by themselves. Each test
 * prepares a content or data directory under _root first, since the player reads both as it
 * starts. Games are altered either by cutting a file in a copy of the sample or by placing a
 * Root.lua in the data directory. Except for the unbuilt content, the runs name NoServer as their
 * game server.
 */
namespace Moonhost.Player.Tests;

/// <summary>What a run of the built player says and the code it ends with, when the game cannot run or decides how it ends.</summary>
public sealed class PlayerOutcomeTests : IDisposable
{
    // A server nobody listens on: these games never connect, and no dev server is started for them.
    private const string NoServer = "127.0.0.1:9";

    private readonly string _root = Directory.CreateTempSubdirectory("moonhost-outcome-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Only a path: a test that needs files in it creates the directory before the run.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// The first value chooses how the folder is prepared, the second is a part of the advice the
    /// player must print for it.
    /// </summary>
    public static TheoryData<string, string> UnbuiltContent => new()
    {
        { "empty", "is not built content: it has no ab/dc. Pass the output directory of moonhost-build" },
        { "source", "it is a game's source (it has Bundle.json). Build it with \"moonhost-build " },
        { "bundle folder", "it is the ab/ folder of built content. Pass the folder above it: --content " },
    };

    [Theory]
    [MemberData(nameof(UnbuiltContent))]
    public void Content_that_is_not_built_ends_the_run_with_1_before_anything_starts_and_says_what_to_pass(string kind, string said)
    {
        var content = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        if (kind == "source")
        {
            File.WriteAllText(Path.Combine(content, "Bundle.json"), "{}");
        }
        else if (kind == "bundle folder")
        {
            // Built content has this file at ab/dc. With dc directly in the folder, the player
            // should notice that it was pointed one level too deep.
            File.WriteAllText(Path.Combine(content, "dc"), "");
        }

        // No --server is given, so a dev server could be started here. That gives the check for
        // "dev server started" below its meaning.
        var (exitCode, output, errors) = PlayerProcess.Run("--headless", "--accept-privacy", "--content", content, "--data", Data);

        Assert.Equal(1, exitCode);
        Assert.Contains($"moonhost: {content} ", errors);
        Assert.Contains(said, errors);
        Assert.DoesNotContain("dev server started", output);
        // The consent from --accept-privacy ends up in settings.json, so the file's absence shows
        // that the run stopped before storing it.
        Assert.False(File.Exists(Path.Combine(Data, "settings.json")), "the run went on to store the consent");
    }

    /// <summary>
    /// A row either names a file to cut short or gives the text of a root script, and null means
    /// that this part stays as it is. An empty last value marks a game that starts properly, so its
    /// exit code comes from Quit: 7 when given, 0 without an argument.
    /// </summary>
    public static TheoryData<string, string?, string?, int, string> Endings => new()
    {
        { "a truncated DC file", "ab/dc", null, 1, "moonhost: Boot step \"ABMgr\" failed: " },
        { "a truncated Lua bundle", "ab/hlua.ab", null, 1, "moonhost: Boot step \"XLuaMgr.RunRequire\" failed: " },
        { "a broken loose Root.lua", null, "function Main( end", 1, "moonhost: Boot step \"XLuaMgr.RunRequire\" failed: " },
        { "a root script without Main", null, "X = 1", 1, "moonhost: Boot step \"XLuaMgr.RunMain\" failed: the root script defines no global function \"Main\"" },
        { "a game that quits with a code", null, "function Main() CS.Core.AppUtil.Quit(7) end", 7, "" },
        { "a game that quits plainly", null, "function Main() CS.Core.AppUtil.Quit() end", 0, "" },
    };

    /// <summary>No --frames: a run whose boot fails must end by itself, as one whose game quits does.</summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void A_headless_run_ends_by_itself_with_a_code_that_tells_how_the_game_ended(
        string game, string? truncated, string? rootScript, int expectedCode, string said)
    {
        Assert.NotNull(game);
        var content = CopyOfTheSample();
        if (truncated is not null)
        {
            var file = Path.Combine(content, truncated);
            // Keeps the first 60 bytes, so the file is still there and begins correctly but breaks
            // off. The sample is copied first because this damages it.
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..60]);
        }

        if (rootScript is not null)
        {
            // A loose Root.lua in the data directory's LuaCode folder is run in place of the one
            // in the bundles, so no bundle has to be built for a script.
            Directory.CreateDirectory(Path.Combine(Data, "LuaCode"));
            File.WriteAllText(Path.Combine(Data, "LuaCode", "Root.lua"), rootScript);
        }

        var (exitCode, _, errors) = PlayerProcess.Run("--headless", "--accept-privacy", "--content", content, "--data", Data, "--server", NoServer);

        // The error output is part of the message because an exit code alone would not tell which
        // boot step failed.
        Assert.True(exitCode == expectedCode, $"exit code {exitCode}, not {expectedCode}; stderr: {errors}");
        // For a game that quits by itself it is enough that no start failure is reported; the
        // checks below are for failed boots.
        if (said.Length == 0)
        {
            Assert.DoesNotContain("could not start", errors);
            return;
        }

        Assert.Contains("moonhost: The game could not start", errors);
        Assert.Contains(said, errors);
        Assert.Contains($"moonhost: Log: {Path.Combine(Data, "log")}", errors);
    }

    [Fact]
    public void The_web_address_given_reaches_the_scripts_beside_a_given_game_server()
    {
        Directory.CreateDirectory(Path.Combine(Data, "LuaCode"));
        // The script logs the address it sees and quits at once, so the run ends without --frames.
        File.WriteAllText(Path.Combine(Data, "LuaCode", "Root.lua"),
            "function Main() CSHelper.DLog('web=' .. CS.Http.HttpServerSetting.BaseUrl) CS.Core.AppUtil.Quit() end");

        var (exitCode, output, errors) = PlayerProcess.Run("--headless", "--accept-privacy", "--data", Data, "--server", NoServer, "--web", "http://10.1.2.3:8080");

        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr: {errors}");
        // The address was given without a closing slash and arrives in the scripts with one.
        Assert.Contains("web=http://10.1.2.3:8080/", output);
    }

    /// <summary>The sample game as built, in a folder of this test's own that it may damage.</summary>
    private string CopyOfTheSample()
    {
        var sample = PlayerDirectories.SampleContent ?? throw new InvalidOperationException("the sample game is not built");
        var copy = Path.Combine(_root, "content");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(sample, file));
            // File.Copy does not create folders, so each file's folder is made first; creating one
            // that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }
}
