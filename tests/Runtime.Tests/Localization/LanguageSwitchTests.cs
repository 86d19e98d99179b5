/*
 * Checks what a language switch does to texts that already exist. The fixture ships a Chinese and
 * an English table with the same keys, and the constructor loads the Chinese one. Tests build
 * their objects, change or drop the table, and read the texts back without stepping a frame, so
 * any update must happen inside the load itself.
 */
using global::Localization;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Typography;
using Moonhost.Runtime.Tests.Core;
using UI;
using static Moonhost.Runtime.Tests.Localization.LocalizedUI;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>A load while texts are on screen: keyed texts follow it in the same frame, texts set directly stay.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LanguageSwitchTests : IDisposable
{
    /// <summary>
    /// The first line is a header and yields no entry.
    /// </summary>
    private const string Cn = "head\ngreet\t你好\nbye\t再见\nrich\t富文本";
    private const string En = "head\ngreet\tHello\nbye\tBye\nrich\tRich text";

    private readonly LanguageTableFixture _tables = new(new Dictionary<string, string> { ["cn"] = Cn, ["en"] = En });
    private readonly LocalizedUI _ui = new();

    public LanguageSwitchTests() => _tables.Load("cn");

    public void Dispose() => _tables.Dispose();

    [Fact]
    public void A_load_re_texts_every_keyed_text_active_or_not_and_keeps_the_texts_set_directly()
    {
        var root = _ui.Build("""
            object "keyed" { UIRect { } LCText { m_Key = "greet" } }
            object "hidden" { UIRect { } LCText { m_Key = "bye" } }
            object "typed" { UIRect { } LCText { m_Key = "greet" } }
            object "unkeyed" { UIRect { } LCText { Content = "as authored" } }
            object "rich" { UIRect { } RichText { } AddLCToTextMeshPro { m_Key = "rich" } }
            object "rich typed" { UIRect { } RichText { } AddLCToTextMeshPro { m_Key = "rich" } }
            object "gone" { UIRect { } LCText { m_Key = "greet" } }
            """);
        // An inactive text must follow the switch too, so that it is right when shown again.
        Find<LCText>(root, "hidden").SceneObject.SetActive(false);
        Find<LCText>(root, "typed").text = "typed by a script";
        // This writes to the element and bypasses the component that holds the key, yet the switch
        // must still notice that the text is no longer the key's own.
        Find<RichText>(root, "rich typed").Content = "set on the element";
        var gone = Find<LCText>(root, "gone");
        // A text destroyed before the switch must not be touched by it. The empty error list at
        // the end covers this.
        EngineObject.DestroyImmediate(gone.SceneObject);
        Assert.Equal("富文本", Find<RichText>(root, "rich").Content);

        // Resets the manager and then loads, with no frame stepped before the checks.
        _tables.Switch("en");

        Assert.Equal("Hello", Find<LCText>(root, "keyed").text);
        Assert.Equal("Bye", Find<LCText>(root, "hidden").text);
        Assert.Equal("typed by a script", Find<LCText>(root, "typed").text);
        Assert.Equal("as authored", Find<LCText>(root, "unkeyed").text);
        Assert.Equal("Rich text", Find<RichText>(root, "rich").Content);
        Assert.Equal("set on the element", Find<RichText>(root, "rich typed").Content);
        Assert.Empty(_tables.Errors);
    }

    [Fact]
    public void Texts_built_before_the_first_load_show_their_keys_until_it()
    {
        // Drops the table that the constructor loaded, so the text is built with nothing to look
        // up and falls back to its key.
        LocalizationMgr.Reset();
        var root = _ui.Build("""object "keyed" { UIRect { } LCText { m_Key = "greet" } }""");
        var keyed = Find<LCText>(root, "keyed");
        Assert.Equal("greet", keyed.text);

        // The text was built earlier, and the load alone brings it up to date.
        _tables.Load("cn");

        Assert.Equal("你好", keyed.text);
    }

    [Fact]
    public void A_rich_text_key_needs_its_element_and_says_so()
    {
        // The object has no RichText for the key to write to. The component logs an error ending
        // in the object's name and stays attached.
        var root = _ui.Build("""object "bare" { UIRect { } AddLCToTextMeshPro { m_Key = "rich" } }""");

        Assert.Contains(_tables.Errors, e => e.StartsWith(AddLCToTextMeshPro.MissingElementError, StringComparison.Ordinal) && e.EndsWith("bare", StringComparison.Ordinal));
        Assert.NotNull(Find<AddLCToTextMeshPro>(root, "bare"));
    }
}
