/*
 * Draws one burst of particles left of the centre and checks the saved picture at two projected
 * points. The scene is built on the loop first, the window host then runs four frames and saves
 * the last, and the camera that drew them turns world positions into the pixels to look at.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Raylib.Tests.Effects;

/// <summary>Particles drawn in a real window, where the camera projects them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticleScreenshotTests : IDisposable
{
    private const int Width = 320, Height = 240;

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-fx-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_burst_of_particles_shows_in_its_colour_around_the_emitter_and_not_beside_it()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        var scene = loop.Scenes.Active;
        var camera = new SceneObject("camera", scene).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0);
        var fx = new SceneObject("fx", scene).AddComponent<ParticleSystem>();
        fx.Transform.Position = new Vector3(-1.5f, 0, 0);
        fx.RandomSeed = 3;
        // With no steady emission the burst is the only source. Zero speed and the point shape
        // keep its particles on the emitter, and a lifetime of 100 outlasts the four frames, so
        // exactly 20 are left to count.
        fx.EmissionRate = 0;
        fx.StartSpeed = 0;
        fx.StartSize = 1.5f;
        fx.StartLifetime = 100;
        fx.StartColor = new Color(1, 0.5f, 0);
        fx.Shape = new ParticleShape { Type = ParticleShapeType.Point };
        fx.Bursts = [new ParticleBurst { Time = 0, Count = 20 }];

        var shot = Path.Combine(_dir, "fx.png");
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height }))
            host.Run(maxFrames: 4, screenshotPath: shot);

        Assert.Equal(20, fx.ParticleCount);
        var png = PngPixels.Load(shot);
        var at = camera.WorldToScreenPoint(fx.Transform.Position);
        // Screen points count y from the bottom and PNG rows from the top, so y = 120 is read from
        // row 240 - 1 - 120 = 119.
        var centre = png.At((int)at.X, Height - 1 - (int)at.Y);
        Assert.True(centre.R > 200 && centre.G is > 60 and < 180 && centre.B < 40, $"emitter {centre}");
        // The mirror image of the emitter, 3 units away and so twice the particle size, must still
        // show the black background.
        var beside = camera.WorldToScreenPoint(new Vector3(1.5f, 0, 0));
        Assert.Equal((0, 0, 0), Rgb(png.At((int)beside.X, Height - 1 - (int)beside.Y)));
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) c) => (c.R, c.G, c.B);
}
