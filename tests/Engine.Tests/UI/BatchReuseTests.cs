/*
 * Tests batch reuse by comparing two frames of the same scene: the one the running screen drew and
 * the one a new UIFrameBuilder makes. Each row of the main theory names an entry of ChangeTable,
 * which is applied to a Scene that has already been stepped. Scene gives its objects fixed names
 * and the table looks them up, so the two must be kept in step. Snapshot turns a frame and the
 * depths of the graphics into strings, which makes frames from different moments comparable.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Tests.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Rendering;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.Tests.UI;

/// <summary>
/// A canvas whose walk meets what it met last frame draws last frame's batches again. Each change
/// below must show up in the very next frame exactly as a builder with nothing remembered draws it.
/// </summary>
public sealed class BatchReuseTests
{
    private static readonly Font Tiny = new("tiny", TinyFont.Build());
    private static readonly Texture Icons = new("icons", 8, 8, new byte[8 * 8 * 4]);
    /// <summary>
    /// Same size and pixels as Icons, so swapping one for the other changes which texture is drawn
    /// and nothing about the geometry.
    /// </summary>
    private static readonly Texture Other = new("other", 8, 8, new byte[8 * 8 * 4]);

    /// <summary>
    /// Only the names are handed to the theory, which keeps test cases readable and free of
    /// delegates. Being computed on access, this can stand above the table whose keys it reads.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    /// <summary>
    /// An entry must alter the very next snapshot, or the test that applies it fails. To cover a
    /// new kind of change, add an entry here and, if needed, an object for it in Scene's
    /// constructor. Setting something to the value Scene already gives it will not do.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> ChangeTable = new()
    {
        ["move an icon"] = s => s.Rect("icon1").AnchoredPosition += new Vector2(3, 0),
        ["move a parent"] = s => s.Rect("row").AnchoredPosition += new Vector2(0, 7),
        ["scale a parent"] = s => s.Rect("row").LocalScale = new Vector3(1.5f, 1.5f, 1),
        ["rotate an icon"] = s => s.Rect("icon2").LocalEulerAngles = new Vector3(0, 0, 30),
        ["resize an icon"] = s => s.Rect("icon0").SizeDelta = new Vector2(33, 20),
        ["change a label"] = s => s.Get<Text>("label0").Content = "XYZW",
        ["colour an icon"] = s => s.Get<Image>("icon1").Color = new Color(1, 0, 0, 1),
        ["tint an icon"] = s => s.Get<Image>("icon1").TintColor = new Color(0.5f, 0.5f, 0.5f, 1),
        ["hide an icon by alpha"] = s => s.Get<Image>("icon0").Color = new Color(1, 1, 1, 0),
        ["swap a sprite's texture"] = s => s.Get<Image>("icon2").Sprite = new Sprite("o", Other, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)),
        ["set a material"] = s => s.Get<Image>("icon0").Material = new Material("m", "UI/Default"),
        ["deactivate an object"] = s => s.Obj("icon1").SetActive(false),
        ["deactivate a parent"] = s => s.Obj("row").SetActive(false),
        ["disable a graphic"] = s => s.Get<Image>("icon2").Enabled = false,
        ["reorder siblings"] = s => s.Rect("icon0").SetAsLastSibling(),
        ["add an icon"] = s => s.Icon("new icon", new Vector2(500, 500), s.Ui.Root),
        ["destroy an icon"] = s => EngineObject.DestroyImmediate(s.Obj("icon1")),
        ["move an icon to the other canvas"] = s => s.Rect("icon0").SetParent(s.Second.Transform, false),
        ["fade a canvas group"] = s => s.Get<CanvasGroup>("group").Alpha = 0.25f,
        ["move a rect mask"] = s => s.Rect("viewport").AnchoredPosition += new Vector2(5, 5),
        ["soften a rect mask"] = s => s.Get<RectMask2D>("viewport").Softness = new Vector2(3, 3),
        ["disable a rect mask"] = s => s.Get<RectMask2D>("viewport").Enabled = false,
        ["show a stencil mask's graphic"] = s => s.Get<Mask>("stencil").ShowMaskGraphic = true,
        ["disable a stencil mask"] = s => s.Get<Mask>("stencil").Enabled = false,
        ["stop masking a child"] = s => s.Get<Image>("clipped").Maskable = false,
        ["raise the first canvas over the second"] = s => s.Ui.Canvas.SortingOrder = 10,
        ["let a nested canvas sort on its own"] = s => s.Get<Canvas>("nested").OverrideSorting = true,
        ["show another render texture"] = s => s.Get<RawImage>("raw").RenderTexture = new RenderTexture(8, 8, "another"),
        ["resize the screen"] = s => s.Ui.Loop.Screen.SetSize(640, 480),
        ["draw the second canvas into a texture"] = s => s.Second.TargetTexture = new RenderTexture(64, 64),
        ["add a call before the second canvas"] = s => s.Icon("far", new Vector2(700, 10), s.Ui.Root).Sprite =
            new Sprite("o", Other, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_next_frame_as_a_fresh_batching_draws_it(string change)
    {
        using var scene = new Scene();
        // The second step sees an unchanged scene, so the change meets a builder that already has
        // batches to reuse.
        scene.Ui.Steps(2);
        var before = Snapshot.Of(scene.Ui.Frame, scene.Graphics());

        ChangeTable[change](scene);
        // A single step, so a change that shows up one frame late fails.
        scene.Ui.Step();
        // Depths are read from the graphics themselves, so this snapshot has to be taken before
        // the next build can write new ones.
        var kept = Snapshot.Of(scene.Ui.Frame, scene.Graphics());
        var fresh = Snapshot.Of(new UIFrameBuilder().Build(scene.Ui.Loop), scene.Graphics());

        // Without this, an entry that changes nothing would pass, since reused and fresh frames
        // would agree anyway.
        Assert.NotEqual(before, kept);
        Assert.Equal(fresh, kept);
        AssertDepthsPointIntoOwnCanvas(scene);
    }

    [Fact]
    public void Unchanged_frames_draw_the_same_and_keep_hit_depths()
    {
        using var scene = new Scene();
        scene.Ui.Step();
        var first = Snapshot.Of(scene.Ui.Frame, scene.Graphics());
        scene.Ui.Steps(3);
        Assert.Equal(first, Snapshot.Of(scene.Ui.Frame, scene.Graphics()));
        Assert.Equal(first, Snapshot.Of(new UIFrameBuilder().Build(scene.Ui.Loop), scene.Graphics()));
    }

    [Fact]
    public void A_change_after_frames_with_nothing_drawn_comes_back_in_place()
    {
        using var scene = new Scene();
        scene.Ui.Step();
        var shown = Snapshot.Of(scene.Ui.Frame, scene.Graphics());
        // Puts two frames without this canvas between the snapshots. Switched on again, it must
        // return with the same calls, geometry and depths, whatever was remembered in between.
        scene.Ui.Canvas.Enabled = false;
        scene.Ui.Steps(2);
        scene.Ui.Canvas.Enabled = true;
        scene.Ui.Step();
        Assert.Equal(shown, Snapshot.Of(scene.Ui.Frame, scene.Graphics()));
    }

    // A graphic's depth is the index of the call it started, or one past the call it joined.
    private static void AssertDepthsPointIntoOwnCanvas(Scene scene)
    {
        var calls = scene.Ui.Frame.DrawCalls;
        // Graphics with a negative depth are left out, as they have no call to point to.
        foreach (var g in scene.Graphics().Where(g => g.Depth >= 0))
        {
            // Climbs to the nearest active canvas that sorts on its own, because that is the
            // canvas the calls are recorded under. A graphic with a depth but no such canvas above
            // it ends in a null reference and fails the test.
            var canvas = g.Canvas!;
            while (!(canvas.IsActiveAndEnabled && canvas.IsSortingGroup)) canvas = canvas.ParentCanvas!;
            // Both readings of the depth are tried: depth 3 looks at calls 3 and 2, depth 0 only
            // at call 0. Indices outside the list are dropped, and one match is enough.
            Assert.Contains(canvas, new[] { g.Depth, g.Depth - 1 }.Where(i => i >= 0 && i < calls.Count).Select(i => calls[i].Canvas));
        }
    }

    /// <summary>Two canvases with icons, labels, a rect mask, a stencil mask, a canvas group, a raw image and a nested canvas.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            var row = Ui.Rect("row", new Vector2(0, 0), new Vector2(400, 40));
            // Labels are 40 wide but only 30 apart, so neighbours overlap.
            for (int i = 0; i < 3; i++)
            {
                Icon($"icon{i}", new Vector2(i * 30, 0), row);
                var label = Ui.Add<Text>($"label{i}", new Vector2(i * 30 + 10, 5), new Vector2(40, 20), row);
                label.Font = Tiny;
                label.Content = "AB";
            }
            var viewport = Ui.Add<RectMask2D>("viewport", new Vector2(100, 100), new Vector2(60, 60));
            Icon("in view", new Vector2(10, 10), viewport.Transform);
            var stencil = Icon("stencil", new Vector2(200, 100), Ui.Root);
            // Hidden at the start so that showing it is a real change for the table.
            stencil.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Icon("clipped", new Vector2(5, 5), stencil.Transform);
            var group = Ui.Rect("group", new Vector2(300, 100), new Vector2(50, 50)).SceneObject.AddComponent<CanvasGroup>();
            Icon("faded", Vector2.Zero, group.Transform);
            Ui.Add<RawImage>("raw", new Vector2(400, 100), new Vector2(30, 30)).RenderTexture = new RenderTexture(16, 16);
            var nested = Ui.Rect("nested", new Vector2(0, 300), new Vector2(100, 100)).SceneObject.AddComponent<Canvas>();
            Icon("nested icon", Vector2.Zero, nested.Transform);
            var corner = Icon("corner", new Vector2(-30, -30), Ui.Root).RectTransform;
            // Anchored to the top right corner, so its place depends on the size of the canvas and
            // moves when the screen is resized.
            corner.AnchorMin = corner.AnchorMax = Vector2.One;

            // A root object of its own, not a child of the first canvas. Its order of 1 leaves
            // room for the entry that raises the first canvas to 10.
            Second = new SceneObject("second", Ui.Loop.Scenes.Active).AddComponent<Canvas>();
            Second.SortingOrder = 1;
            Icon("second icon", new Vector2(20, 20), Second.RectTransform);
        }

        public UIScreen Ui { get; } = new();

        public Canvas Second { get; }

        /// <summary>
        /// Each icon gets its own Sprite, but all cut the same area from the same texture, so the
        /// texture gives no reason to split them into separate calls.
        /// </summary>
        public Image Icon(string name, Vector2 at, Transform parent)
        {
            var image = Ui.Add<Image>(name, at, new Vector2(20, 20), parent);
            image.Sprite = new Sprite(name, Icons, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            return image;
        }

        /// <summary>
        /// Throws with the name in it, so a misspelt name in the table fails there and not later as
        /// a null.
        /// </summary>
        public SceneObject Obj(string name) => Ui.Loop.Scenes.FindObject(name) ?? throw new KeyNotFoundException(name);

        public UIRect Rect(string name) => (UIRect)Obj(name).Transform;

        public T Get<T>(string name) where T : Component => Obj(name).GetComponent<T>() ?? throw new KeyNotFoundException(name);

        /// <summary>
        /// Collected anew for each snapshot, since changes add, destroy and move graphics between
        /// the canvases. Inactive ones are included so that deactivating an object does not shorten
        /// the list and its depth is still compared.
        /// </summary>
        public Graphic[] Graphics() =>
            [.. new[] { Ui.Canvas.SceneObject, Second.SceneObject }.SelectMany(o => o.GetComponentsInChildren<Graphic>(includeInactive: true))];

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>What a frame drew, compared by value: calls, vertices, indices, and the depth of every graphic.</summary>
    private sealed record Snapshot(string Calls, string Vertices, string Indices, string Depths)
    {
        /// <summary>
        /// The strings are built at once, so later frames cannot alter a snapshot. Record equality
        /// then compares the four texts, which means a draw call is compared only by what its
        /// ToString prints.
        /// </summary>
        public static Snapshot Of(UIFrame frame, Graphic[] graphics) => new(
            string.Join("\n", frame.DrawCalls),
            string.Join(" ", frame.Vertices.ToArray().Select(v => $"{v.Position} {v.Color} {v.Uv}")),
            string.Join(" ", frame.Indices.ToArray()),
            string.Join(" ", graphics.Select(g => $"{g.Name}:{g.Depth}")));
    }
}
