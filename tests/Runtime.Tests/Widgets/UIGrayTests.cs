/*
 * Checks which graphics in a small tree turn gray, which buttons are switched off, and that
 * recovery undoes both. The constructor builds the tree on the loop with an inactive row, so the
 * helpers must look up inactive children as well. One test runs GrayUIAndChildren with different
 * flags; the other goes through the single-graphic overloads in mixed pairs. Gray is judged by the
 * shader of a graphic's material, and a recovered graphic has a null material.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A button with an image and a label, over an inactive row with an image, a raw image, a text and a button of its own.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIGrayTests
{
    private readonly SceneObject _root;

    public UIGrayTests()
    {
        TestEngine.Reset();
        _root = TestEngine.RunOnLoop(() =>
        {
            // The root carries an image and a text, so its name appears twice once texts are
            // included.
            var root = new SceneObject("root");
            root.AddComponent<Image>();
            root.AddComponent<Text>();
            root.AddComponent<Button>();
            var row = new SceneObject("row");
            row.Transform.SetParent(root.Transform, false);
            // Hides everything below the row, since the icon, photo and label are all attached
            // under it.
            row.SetActive(false);
            var icon = new SceneObject("icon");
            icon.Transform.SetParent(row.Transform, false);
            icon.AddComponent<Image>();
            icon.AddComponent<Button>();
            var photo = new SceneObject("photo");
            photo.Transform.SetParent(row.Transform, false);
            photo.AddComponent<RawImage>();
            var label = new SceneObject("label");
            label.Transform.SetParent(icon.Transform, false);
            label.AddComponent<Text>();
            return root;
        });
    }

    private IEnumerable<Graphic> Graphics => _root.GetComponentsInChildren<Graphic>(includeInactive: true);

    /// <summary>
    /// A missing material or shader counts as not gray.
    /// </summary>
    private static bool IsGray(Graphic g) => g.Material?.Shader?.Name == "Custom/UIGray";

    /// <summary>
    /// In turn: the root's image alone, then the images and raw image below it, then the texts as
    /// well. The middle case also switches the root's button off.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, new[] { "root" })]
    [InlineData(true, false, false, new[] { "root", "icon", "photo" })]
    [InlineData(true, true, true, new[] { "root", "root", "icon", "photo", "label" })]
    public void Graying_a_tree_reaches_what_it_includes_inactive_children_too_and_only_the_own_button(
        bool includeChild, bool includeText, bool interactable, string[] grayed)
    {
        TestEngine.RunOnLoop(() => UIGray.GrayUIAndChildren(_root.Transform, true, includeChild, includeText, interactable));

        // Both sides are sorted because the order of the visit is not tested; duplicates stay, so
        // both "root" entries must be there.
        Assert.Equal(grayed.Order(), Graphics.Where(IsGray).Select(g => g.SceneObject.Name).Order());
        var buttons = _root.GetComponentsInChildren<Button>(includeInactive: true);
        // The root's button comes first and follows the interactable argument.
        Assert.Equal(interactable, buttons[0].Enabled);
        // The icon's button stays enabled even when its image is grayed.
        Assert.True(buttons[1].Enabled);

        // Recovers with all parts included, so the tree comes back whichever flags grayed it.
        TestEngine.RunOnLoop(() => UIGray.GrayUIAndChildren(_root.Transform, false, true, true, true));
        Assert.DoesNotContain(Graphics, IsGray);
        Assert.True(buttons[0].Enabled);
    }

    [Fact]
    public void Every_overload_greys_and_recovers_with_one_shared_material()
    {
        var image = _root.GetComponent<Image>()!;
        var text = _root.GetComponent<Text>()!;
        var raw = _root.GetComponentsInChildren<RawImage>(includeInactive: true)[0];
        TestEngine.RunOnLoop(() =>
        {
            // Without a second argument these overloads turn gray; the raw image is given the
            // flag.
            UIGray.SetGray(image);
            UIGray.SetGray(text);
            UIGray.SetGray(raw, true);
        });
        Assert.True(IsGray(image) && IsGray(text) && IsGray(raw));
        // The same instance, not an equal copy: recovery must therefore take the material off a
        // graphic and leave the material itself alone.
        Assert.Same(image.Material, raw.Material);
        Assert.True(image.IsMaterialDirty);

        TestEngine.RunOnLoop(() =>
        {
            UIGray.SetGray(image, false);
            // Recovers through a different method than the one that grayed the text. The last
            // round swaps them and ends with Recovery, so the pairs must be interchangeable.
            UIGray.SetTextGray(text, false);
            UIGray.SetGray(raw, false);
        });
        Assert.Null(image.Material);
        Assert.Null(text.Material);
        Assert.Null(raw.Material);

        TestEngine.RunOnLoop(() =>
        {
            UIGray.SetTextGray(text, true);
            UIGray.SetGray(image, true);
            UIGray.Recovery(text);
            UIGray.Recovery(image);
        });
        Assert.Null(image.Material);
        Assert.Null(text.Material);
    }
}
