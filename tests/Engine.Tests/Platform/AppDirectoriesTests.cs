/*
 * Checks how content and data directories are resolved, both directly through
 * AppDirectories.Resolve and as the running loop reports them. Paths are built under a temporary
 * root that belongs to one test, because xUnit constructs the class anew for each case and
 * disposes it afterwards.
 */
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;

namespace Moonhost.Engine.Tests.Platform;

public sealed class AppDirectoriesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonhost-appdirs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("/content/", "/data//")]
    [InlineData("/./content", "/sub/../data")]
    public void Given_directories_become_full_paths_without_a_trailing_separator(string content, string data)
    {
        // The folder sub is never created, so "/sub/../data" has to collapse to data from the text
        // of the path alone.
        var dirs = AppDirectories.Resolve("test.app", _root + content, _root + data);

        Assert.Equal(Path.Combine(_root, "content"), dirs.Content);
        Assert.Equal(Path.Combine(_root, "data"), dirs.Data);
    }

    [Fact]
    public void The_loop_reports_the_roots_it_was_given_in_their_one_form()
    {
        // The trailing and doubled separators must vanish, leaving the root itself and root/data.
        var loop = new EngineLoop(new EngineOptions { ContentDirectory = _root + "/", DataDirectory = _root + "//data/" });

        Assert.Equal(_root, loop.AppInfo.Directories.Content);
        Assert.Equal(_root, loop.AppInfo.ContentDirectory);
        Assert.Equal(Path.Combine(_root, "data"), loop.AppInfo.DataDirectory);
    }

    [Fact]
    public void Defaults_are_the_installed_content_else_existing_development_content_and_the_per_user_folder()
    {
        // Named but never created, so it must lose to the installed path even when that does not
        // exist either.
        var missing = Path.Combine(_root, "not-built");
        var built = Directory.CreateDirectory(Path.Combine(_root, "built")).FullName + "/";
        // Whether installed content exists depends on the machine running the test, so the
        // expected path is chosen to match.
        bool installed = Directory.Exists(AppDirectories.InstalledContent);

        Assert.Equal(AppDirectories.InstalledContent, AppDirectories.Resolve("test.app", data: _root).Content);
        Assert.Equal(AppDirectories.InstalledContent, AppDirectories.Resolve("test.app", data: _root, developmentContent: missing).Content);
        Assert.Equal(installed ? AppDirectories.InstalledContent : Path.Combine(_root, "built"),
            AppDirectories.Resolve("test.app", data: _root, developmentContent: built).Content);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), AppDirectories.InstalledContent);
        // Just the ending is compared, since the leading part differs between users and platforms.
        Assert.EndsWith(Path.Combine("moonhost", "test.app"), AppDirectories.PerUserData("test.app"));
        Assert.Equal(AppDirectories.PerUserData("test.app"), AppDirectories.Resolve("test.app", content: _root).Data);
    }
}
