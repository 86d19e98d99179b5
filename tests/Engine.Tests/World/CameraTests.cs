/*
 * Checks a camera's conversions between world, viewport and screen points, its rays, the matrices
 * and aspect that can be set by hand, and the choice of the main camera. The helper Camera places
 * a camera in a TestLoop and leaves field of view, orthographic size and clip planes alone, so the
 * projection cases rest on defaults of 60 degrees and 5 units. AssertNear compares points by
 * distance, since float projections seldom come out exact.
 */
using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

public sealed class CameraTests
{
    /// <summary>
    /// Tangent of half the 60 degree field of view. At distance 10 half the view is 5.774 high and,
    /// at 4 : 3, 7.698 wide, so one unit to the side is 400 / 7.698, about 52 pixels from the
    /// centre.
    /// </summary>
    private const float Tan30 = 0.57735026f;

    // camera position, euler angles, orthographic, viewport x, world point -> screen point (pixels from the bottom-left, z = depth)
    public static TheoryData<float[], bool, float, float[], float[]> Projections => new()
    {
        // Perspective, 60 degrees high, 800 x 600: a point straight ahead is the centre, at its distance.
        { [0, 0, -10, 0, 0, 0], false, 0f, [0, 0, 0], [400, 300, 10] },
        { [0, 0, -10, 0, 0, 0], false, 0f, [1, 0, 0], [400 + 400 * (1 / (Tan30 * 4f / 3f * 10)), 300, 10] },
        { [0, 0, -10, 0, 0, 0], false, 0f, [0, 2, 10], [400, 300 + 300 * (2 / (Tan30 * 20)), 20] },
        // Turned to look along -X from +X: in a left-handed world, +Z is then to its right.
        { [10, 0, 0, 0, -90, 0], false, 0f, [0, 0, 1], [400 + 400 * (1 / (Tan30 * 4f / 3f * 10)), 300, 10] },
        // Looking down from above: world +Z is up the screen.
        { [0, 10, 0, 90, 0, 0], false, 0f, [0, 0, 1], [400, 300 + 300 * (1 / (Tan30 * 10)), 10] },
        // Orthographic, 5 units half high: no shrinking with distance.
        { [0, 0, -10, 0, 0, 0], true, 0f, [4, 3, 0], [640, 480, 10] },
        { [0, 0, -10, 0, 0, 0], true, 0f, [4, 3, 90], [640, 480, 100] },
        // The right half of the screen: 400 wide, so narrower, and centred at x = 600.
        { [0, 0, -10, 0, 0, 0], true, 0.5f, [1, 0, 0], [600 + 200 * (1 / (5 * 400f / 600f)), 300, 10] },
        { [0, 0, -10, 0, 0, 0], false, 0.5f, [0, 1, 0], [600, 300 + 300 * (1 / (Tan30 * 10)), 10] },
    };

    /// <summary>
    /// In the orthographic case (4, 3, 0) the half width is 5 * 4 / 3 = 6.667: 4 / 6.667 of 400
    /// gives x = 640, and 3 / 5 of 300 gives y = 480, at either depth.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public void World_points_land_on_the_screen_where_the_projection_puts_them_and_come_back(float[] c, bool orthographic, float viewportX, float[] p, float[] expected)
    {
        using var t = new TestLoop(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var camera = Camera(t, c, orthographic);
        // The width shrinks as the rect moves right, so it ends at the screen's edge; 0.5 covers
        // pixels 400 to 800.
        camera.Rect = new Rect(viewportX, 0, 1 - viewportX, 1);
        var world = new Vector3(p[0], p[1], p[2]);

        var screen = camera.WorldToScreenPoint(world);

        AssertNear(new Vector3(expected[0], expected[1], expected[2]), screen, 0.01f);
        // The depth kept in screen.Z is what makes the way back to one world point possible.
        AssertNear(world, camera.ScreenToWorldPoint(screen), 1e-3f);
        var ray = camera.ScreenPointToRay(screen);
        // The dot product gives the distance to the point on the ray closest to world, for a
        // direction of unit length, so GetPoint returns world only if the ray passes through it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        AssertNear(world, ray.GetPoint(along), 1e-3f);
        Assert.True(along > 0, "the ray runs from the near plane forward");
    }

    [Fact]
    public void Viewport_points_are_fractions_of_the_camera_rect_and_rays_start_on_the_near_plane()
    {
        using var t = new TestLoop(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var camera = Camera(t, [0, 0, -10, 0, 0, 0], orthographic: false);
        camera.Rect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);

        Assert.Equal(new Rect(200, 300, 400, 300), camera.PixelRect);
        // Viewport (0, 0) is the corner of the camera's rect, not of the screen, and the depth of
        // 7 passes through unchanged.
        Assert.Equal(new Vector3(200, 300, 7), camera.ViewportToScreenPoint(new Vector3(0, 0, 7)));
        AssertNear(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(Vector3.Zero), 1e-4f);
        var ray = camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        AssertNear(new Vector3(0, 0, -10 + camera.NearClipPlane), ray.Origin, 1e-4f);
        AssertNear(Vector3.UnitZ, ray.Direction, 1e-5f);

        // Orthographic rays are parallel: the one through the left edge still points along +Z and
        // only its origin moves, by 5 * 800 / 600 = 6.667. This camera keeps the full screen as
        // its rect.
        var ortho = Camera(t, [0, 0, -10, 0, 0, 0], orthographic: true);
        var left = ortho.ViewportPointToRay(new Vector3(0, 0.5f, 0));
        AssertNear(Vector3.UnitZ, left.Direction, 1e-5f);
        AssertNear(new Vector3(-5 * 800f / 600f, 0, -10 + ortho.NearClipPlane), left.Origin, 1e-3f);
    }

    [Fact]
    public void Set_matrices_and_aspect_hold_until_reset_and_copies_take_everything()
    {
        using var t = new TestLoop(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var camera = Camera(t, [0, 0, -10, 0, 0, 0], orthographic: false);
        var custom = Moonhost.Engine.World.Projection.Orthographic(2, 1, 0.1f, 50);
        camera.ProjectionMatrix = custom;
        // A new field of view must not replace the matrix set by hand; only the reset goes back to
        // a computed one.
        camera.FieldOfView = 90;
        Assert.Equal(custom, camera.ProjectionMatrix);
        camera.ResetProjectionMatrix();
        Assert.NotEqual(custom, camera.ProjectionMatrix);

        var view = Matrix4x4.CreateTranslation(1, 2, 3);
        camera.WorldToCameraMatrix = view;
        // The fixed view matrix ignores this move. After the reset, the camera's new position maps
        // to the origin of its own space.
        camera.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(view, camera.WorldToCameraMatrix);
        camera.ResetWorldToCameraMatrix();
        AssertNear(new Vector3(0, 0, 0), Vector3.Transform(new Vector3(50, 0, 0), camera.WorldToCameraMatrix), 1e-5f);

        camera.Aspect = 2;
        Assert.Equal(2, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(800f / 600f, camera.Aspect, 5);

        camera.CullingMask = 1 << 8;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.SceneObject.Layer = 3;
        var copy = t.Create("copy").AddComponent<Camera>();
        // The copy also takes the position and the layer, which sit on the transform and the scene
        // object rather than on the camera.
        copy.CopyFrom(camera);
        Assert.Equal((camera.CullingMask, camera.ClearFlags, camera.FieldOfView, camera.Transform.Position, 3),
            (copy.CullingMask, copy.ClearFlags, copy.FieldOfView, copy.Transform.Position, copy.SceneObject.Layer));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_for_it()
    {
        using var t = new TestLoop();
        var plain = t.Create("plain").AddComponent<Camera>();
        // The full name is needed because this class has a method called Camera, which the
        // expression Camera.Main would find instead of the type.
        Assert.Null(Moonhost.Engine.Rendering.Camera.Main);
        var first = t.Create("first").AddComponent<Camera>();
        first.SceneObject.Tag = Moonhost.Engine.Rendering.Camera.MainCameraTag;
        var second = t.Create("second").AddComponent<Camera>();
        second.SceneObject.Tag = Moonhost.Engine.Rendering.Camera.MainCameraTag;
        Assert.Same(first, Moonhost.Engine.Rendering.Camera.Main);
        // Disabling also takes the camera out of AllCameras, while the untagged one stays listed.
        first.Enabled = false;
        Assert.Same(second, Moonhost.Engine.Rendering.Camera.Main);
        Assert.Equal([plain, second], Moonhost.Engine.Rendering.Camera.AllCameras);
    }

    /// <summary>
    /// The array c holds x, y and z, then the three Euler angles in degrees.
    /// </summary>
    private static Camera Camera(TestLoop t, float[] c, bool orthographic)
    {
        var camera = t.Create("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(c[0], c[1], c[2]);
        camera.Transform.EulerAngles = new Vector3(c[3], c[4], c[5]);
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// A NaN distance fails as well, because NaN &lt;= tolerance is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
