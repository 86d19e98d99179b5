/*
 * Checks which content and data directories PlayerDirectories.Resolve chooses from the options,
 * and which failures it turns into an ArgumentError. Each test works below its own temporary root,
 * except that the default content is compared with the repository's build output and the installed
 * content directory.
 */
using Moonhost.Engine;
using Moonhost.Engine.Platform;

namespace Moonhost.Player.Tests;

public sealed class PlayerDirectoriesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonhost-dirs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Named_directories_are_used_and_a_missing_data_directory_is_created()
    {
        var content = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName;
        // Neither "nested" nor "data" exists, so Resolve has to create both levels.
        var data = Path.Combine(_root, "nested", "data");

        // The content path is given with a closing slash and expected back without it.
        var dirs = PlayerDirectories.Resolve(new PlayerOptions { ContentDirectory = content + "/", DataDirectory = data }, "test.app");

        Assert.Equal((content, data), (dirs.Content, dirs.Data));
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void A_named_content_directory_that_does_not_exist_is_an_error()
    {
        var missing = Path.Combine(_root, "nope");
        var error = Assert.Throws<ArgumentError>(() =>
            PlayerDirectories.Resolve(new PlayerOptions { ContentDirectory = missing, DataDirectory = _root }, "test.app"));
        Assert.Equal($"content directory not found: {missing}", error.Message);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_is_an_error()
    {
        // A file stands where the parent directory would have to be, so creating the data
        // directory fails whatever rights the test runs with.
        var file = Path.Combine(_root, "file");
        File.WriteAllText(file, "not a directory");
        var error = Assert.Throws<ArgumentError>(() =>
            PlayerDirectories.Resolve(new PlayerOptions { DataDirectory = Path.Combine(file, "data") }, "test.app"));
        // Only the start is compared, which leaves the rest of the message free to differ between
        // systems.
        Assert.StartsWith($"cannot create the data directory {Path.Combine(file, "data")}", error.Message);
    }

    [Fact]
    public void Without_options_content_is_the_built_sample_game_unless_the_program_has_its_own()
    {
        var dirs = PlayerDirectories.Resolve(new PlayerOptions { DataDirectory = _root }, "test.app");

        var sample = Path.GetFullPath(Path.Combine(RepositoryRoot(), "artifacts", "content", "starter"));
        // Both paths are made absolute and lose a closing separator first, so only the location
        // counts.
        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetFullPath(PlayerDirectories.SampleContent!)), sample);
        // The sample is expected only when it has been built and no installed content exists; in
        // the other cases the installed path is expected, whether or not it exists.
        Assert.Equal(Directory.Exists(sample) && !Directory.Exists(AppDirectories.InstalledContent) ? sample : AppDirectories.InstalledContent, dirs.Content);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries to the one that holds Moonhost.slnx; dir
        // becomes null above the top folder, which ends in the exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonhost.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("not inside the repository");
    }
}
