using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Assets;
using Moonhost.Engine.UI;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>
/// Localized UI authored as a game authors it, in template text, under a 1000×500 root rect, and
/// laid out with the tiny test font: at size 10 'A' advances 5 and 'B' 6, so a text's width is
/// known in advance. Assets are "tiny" (that font) and fonts named after their address.
/// </summary>
internal sealed class LocalizedUI : IAssetResolver
{
    public static readonly Font Tiny = new("tiny", TinyFont.Build());

    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal) { ["tiny"] = Tiny };

    // As the hosts do before content is opened: templates may name the runtime's components.
    public LocalizedUI() => global::Core.RuntimeComponents.RegisterAll();

    /// <summary>A font with the tiny font's metrics under another name, for the region-font rules.</summary>
    public Font NamedFont(string name)
    {
        if (!_fonts.TryGetValue(name, out var font))
            _fonts[name] = font = new Font(name, TinyFont.Build());
        return font;
    }

    /// <summary>Instantiates a root rect holding <paramref name="children"/> (template object text) and steps one frame.</summary>
    public SceneObject Build(string children)
    {
        string text = $$"""
            object "Root" {
              UIRect { AnchorMin = [0, 0] AnchorMax = [0, 0] Pivot = [0, 0] SizeDelta = [1000, 500] }
            {{children}}
            }
            """;
        var root = TestEngine.RunOnLoop(() => Template.FromText("Localized", text, this).Instantiate());
        TestEngine.Step();
        return root;
    }

    public static T Find<T>(SceneObject root, string path) where T : Component =>
        (root.Transform.Find(path) ?? throw new InvalidOperationException(path + " not found")).SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    public EngineObject? Resolve(string address, Type type) =>
        type == typeof(Font) ? NamedFont(address) : null;

    /// <summary>A string of <paramref name="count"/> copies of <paramref name="c"/>.</summary>
    public static string Run(char c, int count) => new(c, count);
}
