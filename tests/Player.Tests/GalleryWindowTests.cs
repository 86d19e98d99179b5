/*
 * Draws the sample's gallery template in a real window and judges the result by single pixels of a
 * screenshot. The template is instantiated into the loop's active scene, its row is greyed and its
 * avatar made round, and only then does the window host run and save the picture. Rgb reads the
 * colours with y counted from the bottom.
 */
using Moonhost.Engine.Loop;
using Moonhost.Engine.Raylib;
using Moonhost.Engine.Raylib.Tests;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Core;
using Script.UI.Component;

namespace Moonhost.Player.Tests;

/// <summary>The sample's widget gallery in a 1280 x 720 window, kept as docs/gallery.png.</summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    /// <summary>
    /// The pixel positions checked below hold for this size only, so changing it means choosing
    /// them again.
    /// </summary>
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_gallery_shows_its_grid_a_greyed_row_a_round_avatar_and_the_carousel_front_item_on_top()
    {
        global::Core.RuntimeComponents.RegisterAll();
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        var root = Template.FromText("Gallery", File.ReadAllText(SamplePath("UI/Gallery/Gallery.template"))).Instantiate(loop.Scenes.Active);
        UIGray.GrayUIAndChildren(root.Transform.Find("Greyed")!, true, true, false, false);
        UISquareToCircular.SetCircular(root.Transform.Find("Avatar")!.SceneObject.GetComponent<Image>()!);
        // The picture goes into the repository itself, so a run of this test overwrites
        // docs/gallery.png.
        var shot = Path.Combine(RepositoryRoot(), "docs", "gallery.png");

        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 8, screenshotPath: shot);

        var png = PngPixels.Load(shot);
        // The grid: (10 + 340) / 110 = 3 columns, (300 − 10) / 100 = 2 rows.
        Assert.Equal(6, root.Transform.Find("Grid")!.Children.Count(c => c.SceneObject.ActiveSelf));
        // The greyed row and its icon: grey, each in its own shade.
        var row = Rgb(png, 300, 300);
        // Equal red, green and blue make a grey. The limit of 60 rules out a row that is black,
        // and icon != row rules out an icon that cannot be told from the row behind it.
        var icon = Rgb(png, 90, 300);
        Assert.True(row.R == row.G && row.G == row.B && row.R > 60, $"row {row}");
        Assert.True(icon.R == icon.G && icon.G == icon.B && icon != row, $"icon {icon}");
        // The avatar: its centre coloured, its corners the backdrop's.
        Assert.Equal(Rgb(png, 20, 20), Rgb(png, 462, 202));
        // The point (20, 20) stands for the backdrop. The avatar's corner at (462, 202) must match
        // it, while its centre, 98 pixels further right and up, must not.
        Assert.NotEqual(Rgb(png, 20, 20), Rgb(png, 560, 300));
        // The carousel's front item (red, index 1) stands at the bottom centre, over the others.
        var front = Rgb(png, 960, 165);
        Assert.True(front.R > 200 && front.G < 100, $"front item {front}");
    }

    /// <summary>
    /// PNG rows count from the top, so y is turned over: y = 300 reads row 720 - 1 - 300 = 419.
    /// </summary>
    private static (int R, int G, int B) Rgb(PngPixels png, int x, int y)
    {
        var p = png.At(x, Height - 1 - y);
        return (p.R, p.G, p.B);
    }

    private static string SamplePath(string relative) => Path.Combine(RepositoryRoot(), "samples", "starter", relative);

    /// <summary>
    /// Walks up from the folder of the test binaries until one holds Moonhost.slnx, and throws when
    /// the top is reached without it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonhost.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
