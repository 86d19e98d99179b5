using System.Numerics;
using Moonhost.Runtime.Tests.Core;
using ScreenAdapt;

namespace Moonhost.Runtime.Tests.ScreenAdapt;

/// <summary>The scaler that makes an element cover the UI root from its anchors.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIScalerTests : IDisposable
{
    private readonly AdaptStage _stage = new(1280, 720, stored: "Unspecified");

    public void Dispose() => _stage.Dispose();

    private UIScaler Scaler(string rect, string fields = "_landscapePixel = [400, 200] _portraitPixel = [200, 400]")
    {
        var root = _stage.Build($$"""
            object "uiRoot" {
              UIRect { AnchorMin = [0, 0] AnchorMax = [0, 0] Pivot = [0, 0] SizeDelta = [400, 200] }
              object "bg" { UIRect { {{rect}} } UIScaler { {{fields}} } }
            }
            """);
        return AdaptStage.Find<UIScaler>(root, "bg");
    }

    [Theory]
    // Centred at the root's size: exactly covers it.
    [InlineData("SizeDelta = [400, 200]", 1f)]
    // Half the root's width: twice as wide to cover it.
    [InlineData("SizeDelta = [200, 200]", 2f)]
    // Anchored to the lower-left corner with its pivot there: it must reach the far corner.
    [InlineData("AnchorMin = [0, 0] AnchorMax = [0, 0] Pivot = [0, 0] SizeDelta = [400, 200]", 1f)]
    [InlineData("AnchorMin = [0.25, 0.5] AnchorMax = [0.25, 0.5] SizeDelta = [400, 200]", 1.5f)]
    public void An_element_is_scaled_to_cover_the_root_from_its_anchors(string rect, float scale)
    {
        var scaler = Scaler(rect);
        Assert.Equal(new Vector3(scale, scale, 1), scaler.Transform.LocalScale);
    }

    [Fact]
    public void A_panel_scale_grows_it_and_a_share_of_one_or_more_is_refused()
    {
        var scaler = Scaler("SizeDelta = [400, 200]");

        // Half the width for the panel: the pivot moves a quarter over, so the far side needs twice the
        // reach, and the panel scale doubles x again.
        scaler.SetPanelScale(0.5f, 0f);
        Assert.Equal(new Vector3(4, 2, 1), scaler.Transform.LocalScale);

        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.SetPanelScale(1f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.SetPanelScale(0f, float.NaN));
    }

    [Theory]
    [InlineData("_landscapePixel = [0, 0] _portraitPixel = [0, 0]", "SizeDelta = [400, 200]")]
    [InlineData("_landscapePixel = [400, 200]", "SizeDelta = [0, 0]")]
    [InlineData("_landscapePixel = [400, 200]", "Pivot = [0, 0] SizeDelta = [400, 200]")]
    public void Degenerate_sizes_give_finite_scales(string fields, string rect)
    {
        var scaler = Scaler(rect, fields);
        var scale = scaler.Transform.LocalScale;
        Assert.True(float.IsFinite(scale.X) && float.IsFinite(scale.Y), scale.ToString());
    }

    [Fact]
    public void A_one_pixel_screen_without_a_root_gives_finite_scales()
    {
        AdaptStage.Resize(1, 1);
        var root = _stage.Build("""object "bg" { UIRect { SizeDelta = [1280, 720] } UIScaler { _landscapePixel = [1280, 720] _portraitPixel = [720, 1280] } }""");
        var scale = root.Transform.LocalScale;

        Assert.Equal(new System.Numerics.Vector2(1, 1), AdaptManager.GetRectSize());
        Assert.True(float.IsFinite(scale.X) && float.IsFinite(scale.Y) && scale.X > 0, scale.ToString());
    }

    [Fact]
    public void It_follows_the_root_when_it_changes_size()
    {
        var scaler = Scaler("SizeDelta = [400, 200]");
        var root = (Moonhost.Engine.Transforms.UIRect)scaler.Transform.Parent!;

        root.SizeDelta = new Vector2(800, 200);
        TestEngine.Step();

        Assert.Equal(2f, scaler.Transform.LocalScale.X);
    }

    [Theory]
    // A phone in landscape is still a phone: long side over short side.
    [InlineData(1280, 720, 0.5f)]
    [InlineData(720, 1280, 0.5f)]
    // A 4:3 tablet is left alone.
    [InlineData(1024, 768, 1f)]
    public void A_tablet_ignoring_element_scales_on_phones_in_either_shape(int width, int height, float scale)
    {
        AdaptStage.Resize(width, height);
        var scaler = Scaler("SizeDelta = [200, 100]", "tabletIsIgnore = true _landscapePixel = [200, 100] _portraitPixel = [200, 100]");
        var root = (Moonhost.Engine.Transforms.UIRect)scaler.Transform.Parent!;
        root.SizeDelta = new Vector2(200, 100);
        scaler.Transform.LocalScale = Vector3.One;

        scaler.SetScale(new Vector2(100, 50), Vector2.One);

        Assert.Equal(scale, scaler.Transform.LocalScale.X);
    }
}
