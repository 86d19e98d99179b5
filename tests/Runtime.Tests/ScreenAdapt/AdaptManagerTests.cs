/*
 * Exercises AdaptManager's stored orientation, its static shape queries and the way it applies
 * adapter sets. An AdaptStage gives each test a window size, a stored choice and a manager, and
 * its Build method makes scene objects from text. The tests then change the orientation, the
 * device or the window size, step the loop where a change needs frames, and read the screen, the
 * adapters or the callbacks heard. The loop is reached through static members, so the class joins
 * the process-state collection.
 */
using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Transforms;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using ScreenAdapt;

namespace Moonhost.Runtime.Tests.ScreenAdapt;

/// <summary>The manager's orientation choice, its shape queries and how it tells adapters of a flip.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AdaptManagerTests
{
    // An adapter that fires a counted callback each time its set is applied, in both shapes.
    private const string Counted = """
        object "counted" {
          UIRect { }
          CallbackAdapt {
            LandscapeConfig = { param = "L" changeCallback = [] }
            PortraitConfig = { param = "P" changeCallback = [] }
          }
        }
        """;

    /// <summary>
    /// Listens to both sets with one list, so "L" or "P" tells which set was applied. The listeners
    /// are added after Build, so anything fired while the object was built is not in the list.
    /// </summary>
    private static List<string> Listen(SceneObject root)
    {
        var heard = new List<string>();
        var adapter = AdaptStage.Find<CallbackAdapt>(root);
        adapter.LandscapeConfig!.changeCallback!.AddListener(heard.Add);
        adapter.PortraitConfig!.changeCallback!.AddListener(heard.Add);
        return heard;
    }

    [Fact]
    public void With_nothing_stored_it_applies_portrait_and_stores_its_name()
    {
        // No stored choice is passed. The window starts wide, so the swap to 720 by 1280 shows
        // that portrait was really applied and not just stored.
        using var stage = new AdaptStage(1280, 720);
        var screen = AdaptStage.Loop.Screen;

        Assert.Equal("Portrait", AdaptStage.Loop.Settings.GetString(AdaptManager.ORIENTATION_KEY));
        Assert.Equal(1, stage.Manager.GetOrientation());
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        // A fixed orientation leaves these rotation flags off; a device turn must not undo it.
        Assert.False(screen.AutorotateToPortrait || screen.AutorotateToLandscapeLeft || screen.AutorotateToLandscapeRight);
    }

    [Fact]
    public void Auto_rotation_answers_4_whatever_the_screen_shows_and_allows_every_side_but_upside_down()
    {
        using var stage = new AdaptStage(1280, 720);
        stage.Manager.SetOrientation(ScreenOrientation.AutoRotation);
        var screen = AdaptStage.Loop.Screen;

        // 4 stands for the auto-rotation setting itself, not for the side shown: it stays 4 below
        // while the screen turns to LandscapeRight.
        Assert.Equal(4, stage.Manager.GetOrientation());
        Assert.True(screen.AutorotateToPortrait && screen.AutorotateToLandscapeLeft && screen.AutorotateToLandscapeRight);
        Assert.False(screen.AutorotateToPortraitUpsideDown);

        screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
        Assert.Equal(4, stage.Manager.GetOrientation());
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
        // Upside down is not an allowed side, so the screen keeps the last one it had.
        screen.DeviceOrientation = DeviceOrientation.PortraitUpsideDown;
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
    }

    /// <summary>
    /// A number is not accepted as a name: "3" is treated like "x", although 3 is what
    /// GetOrientation answers for LandscapeRight. Both fall back to the window's shape, 2 for a
    /// wide window and 1 for a high one, and "Unspecified" replaces the stored text. A valid name
    /// wins over the shape, so LandscapeRight turns a 720 wide window into a 1280 wide one.
    /// </summary>
    [Theory]
    [InlineData("x", 1280, 720, 2, 1280, "Unspecified")]
    [InlineData("3", 1280, 720, 2, 1280, "Unspecified")]
    [InlineData("x", 720, 1280, 1, 720, "Unspecified")]
    [InlineData("LandscapeRight", 720, 1280, 3, 1280, "LandscapeRight")]
    [InlineData("LandscapeLeft", 720, 1280, 2, 1280, "LandscapeLeft")]
    [InlineData("Portrait", 1280, 720, 1, 720, "Portrait")]
    public void A_stored_choice_is_applied_and_one_that_is_no_name_keeps_the_windows_shape(
        string stored, int width, int height, int orientation, int widthAfter, string storedAfter)
    {
        using var stage = new AdaptStage(width, height, stored);

        Assert.Equal(orientation, stage.Manager.GetOrientation());
        Assert.Equal(widthAfter, AdaptStage.Loop.Screen.Width);
        Assert.Equal(storedAfter, AdaptStage.Loop.Settings.GetString(AdaptManager.ORIENTATION_KEY));
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_applies_once()
    {
        using var stage = new AdaptStage(1280, 720, stored: "LandscapeLeft");
        var root = stage.Build(Counted);
        var heard = Listen(root);
        var adapter = AdaptStage.Find<CallbackAdapt>(root);

        // Build has already registered the adapter, so these two calls, one by adapter and one by
        // scene object, are both repeats. They may neither add an entry nor apply the set again.
        stage.Manager.Register(adapter);
        stage.Manager.Register(root);

        Assert.Single(stage.Manager.adaptBases);
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData(800, 800, false)]
    [InlineData(801, 800, true)]
    [InlineData(1, 1, false)]
    public void Only_a_screen_wider_than_high_is_landscape(int width, int height, bool landscape)
    {
        // "Unspecified" keeps the window's shape, so the given size reaches the queries without
        // being turned.
        using var stage = new AdaptStage(width, height, stored: "Unspecified");
        Assert.Equal(landscape, AdaptManager.IsLandscape());
        Assert.Equal(new Vector2(width, height), AdaptManager.GetScreenSize());
        // The cast makes this a float division: 801 by 800 gives 1.00125, where integers would
        // give 1.
        Assert.Equal((float)width / height, AdaptManager.GetCurrentAdapt());
    }

    [Fact]
    public void Turning_from_one_landscape_side_to_the_other_tells_nobody_and_a_flip_tells_everyone()
    {
        using var stage = new AdaptStage(1280, 720, stored: "LandscapeLeft");
        var heard = Listen(stage.Build(Counted));

        stage.Manager.SetOrientation(ScreenOrientation.LandscapeRight);
        // Gives a notice a frame to arrive, so that the empty list means none was sent. Both sides
        // are landscape, so the shape has not changed.
        TestEngine.Step();
        Assert.Empty(heard);

        stage.Manager.SetOrientation(ScreenOrientation.Portrait);
        TestEngine.Step();
        Assert.Equal(["P"], heard);
    }

    [Fact]
    public void The_rect_size_is_the_screens_until_a_ui_root_exists_and_follows_a_new_root_once_the_old_one_is_gone()
    {
        using var stage = new AdaptStage(1280, 720, stored: "LandscapeLeft");
        // With no object named uiRoot in the scene, the size falls back to the screen's.
        Assert.Equal(new Vector2(1280, 720), AdaptManager.GetRectSize());

        var root = stage.Build("""object "uiRoot" { UIRect { SizeDelta = [640, 360] } }""");
        Assert.Equal(new Vector2(640, 360), AdaptManager.GetRectSize());

        // Destroys the old root at once, so only one uiRoot exists when the next is built. The
        // query must then find the new one and not hold on to the destroyed object.
        TestEngine.RunOnLoop(() => EngineObject.DestroyImmediate(root));
        stage.Build("""object "uiRoot" { UIRect { SizeDelta = [300, 200] } }""");
        Assert.Equal(new Vector2(300, 200), AdaptManager.GetRectSize());
    }

    [Fact]
    public void An_adapter_without_its_component_fails_alone_and_leaves_during_a_flip()
    {
        using var stage = new AdaptStage(1280, 720, stored: "Portrait");
        using var console = new ConsoleRecorder();
        // The portrait sets are empty, so registering applies nothing; the flip to landscape applies.
        var root = stage.Build("""
            object "row" {
              object "a" { UIRect { } RectTransformAdapt { LandscapeConfig = { anchorMin = [0, 0] anchorMax = [0, 0] sizeDelta = [11, 11] localScale = [1, 1, 1] } } }
              object "b" { UIRect { } LCTextAdapt { LandscapeConfig = { key = "k" } } }
              object "c" { UIRect { } RectTransformAdapt { LandscapeConfig = { anchorMin = [0, 0] anchorMax = [0, 0] sizeDelta = [33, 33] localScale = [1, 1, 1] } } }
            }
            """);
        Assert.Equal(3, stage.Manager.adaptBases.Count);

        stage.Manager.SetOrientation(ScreenOrientation.LandscapeLeft);
        TestEngine.Step();

        // The flip reports b's failure once. The text says that the node has no LCText component,
        // so LCTextAdapt cannot work.
        var error = Assert.Single(console.Texts(LogKind.Error));
        Assert.Contains("当前节点没有脚本【LCText】,适配脚本【LCTextAdapt】使用失败！", error);
        // The rows a and c stand on either side of b. Both getting their size shows that the
        // failure neither ends the round nor makes it skip the next entry while b leaves the list,
        // which shrinks from 3 to 2.
        Assert.Equal(new Vector2(11, 11), AdaptStage.Find<UIRect>(root, "a").SizeDelta);
        Assert.Equal(new Vector2(33, 33), AdaptStage.Find<UIRect>(root, "c").SizeDelta);
        Assert.Equal(2, stage.Manager.adaptBases.Count);
        Assert.Null(root.Transform.Find("b")!.SceneObject.GetComponent<LCTextAdapt>());
    }

    [Fact]
    public void A_resize_that_keeps_the_shape_rematches_the_canvas_and_fires_no_callback()
    {
        using var stage = new AdaptStage(1280, 720, stored: "Unspecified");
        // The raw string starts with two dollar signs, so single braces belong to the scene text
        // and only double braces insert a value.
        var root = stage.Build($$"""
            object "canvas" {
              UIRect { }
              CanvasScaler { }
              CanvasAdapt { LandscapeConfig = { referenceResolution = [1280, 720] } PortraitConfig = { referenceResolution = [720, 1280] } }
              {{Counted}}
            }
            """);
        var heard = Listen(root.Transform.Find("counted")!.SceneObject);
        var scaler = AdaptStage.Find<Moonhost.Engine.UI.Core.CanvasScaler>(root);
        // The window has the same ratio as the reference resolution here, and the match is 1, by
        // height. At 1024 by 768 the ratio falls from 1.78 to 1.33, below the reference, and the
        // match becomes 0, by width.
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        AdaptStage.Resize(1024, 768);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Empty(heard);

        // Now the height exceeds the width, so this resize is a flip: the portrait reference
        // resolution is set and the callback fires.
        AdaptStage.Resize(768, 1024);
        Assert.Equal(new Vector2(720, 1280), scaler.ReferenceResolution);
        Assert.Equal(["P"], heard);
    }

    [Fact]
    public void A_script_turns_the_screen_through_the_managers_instance()
    {
        using var host = new Scripting.LuaHostFixture();
        // The Lua host comes first and the stage is told not to make a fresh loop, so that script
        // and stage work on the same one.
        using var stage = new AdaptStage(1280, 720, stored: "LandscapeLeft", freshLoop: false);
        host.Start(new() { ["Root.lua"] = "function Main() end" });

        var result = host.Run("""
            local M = CS.ScreenAdapt.AdaptManager
            M.Instance:SetOrientation(1)
            return M.Instance:GetOrientation(), M.IsLandscape(), M.GetScreenSize().x
            """);

        // Lua integers arrive as long and floats as double, hence 1L and 720.0. The width is 720
        // because the script turned the 1280 by 720 screen to portrait.
        Assert.Equal([1L, false, 720.0], result);
    }

    [Fact]
    public void With_the_rotation_transition_on_a_device_turn_is_captured_then_turned_and_faded_in()
    {
        using var stage = new AdaptStage(720, 1280, stored: "AutoRotation");
        var screen = AdaptStage.Loop.Screen;
        // A static switch, set before the replacement manager below starts.
        AdaptManager.m_usingRotation = true;
        // The transition does the turn itself, so the screen must not follow the device on its own.
        screen.AutorotateToLandscapeLeft = false;
        stage.Build("""
            object "topUIRoot" {
              UIRect { }
              CanvasScaler { ReferenceResolution = [720, 1280] }
              object "shot" { UIRect { } RawImage { } }
            }
            """);
        var controller = AdaptStage.Find<OrientationController>(stage.Build("""object "camera" { Camera { } OrientationController { } }"""));
        // The manager finds the scene's controller when it wakes.
        TestEngine.RunOnLoop(() => EngineObject.DestroyImmediate(stage.Manager));
        var manager = stage.StartManager();
        // Starting a manager applies the stored AutoRotation, which allows the landscape sides
        // again, so the flag has to be cleared a second time.
        screen.AutorotateToLandscapeLeft = false;

        screen.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        // Still portrait: the device has turned, but no frame has run and the screen may not
        // follow by itself.
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        TestEngine.Step(2);

        Assert.Equal(DeviceOrientation.LandscapeLeft, manager.m_deviceOrientation);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.True(controller.IsPlaying);
        var shown = (UIRect)controller.ShowTexture!.Transform;
        // The captured portrait picture is fitted to the new height of 720 with its ratio kept:
        // 720 * 720 / 1280 gives a width of 405.
        Assert.Equal(new Vector2(720 * 720f / 1280, 720), shown.SizeDelta);
        Assert.Equal(720f / 1280, controller.EffectMaterial!.GetFloat("_AspectRatio"), 4);
        // The ratio is 0.5625, so the expected centre is 0.5 / 0.5625, about 0.8889, compared to
        // four decimals.
        Assert.Equal(0.5f / (720f / 1280), controller.EffectMaterial.GetVector("_Center").X, 4);

        // Enough frames for the fade to end, after which the controller lets go of the captured
        // texture and disables itself.
        TestEngine.Step(150);
        Assert.False(controller.IsPlaying);
        Assert.Null(controller.ShowTexture.Texture);
        Assert.False(controller.Enabled);
    }
}
