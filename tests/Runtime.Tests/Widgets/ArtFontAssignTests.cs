/*
 * Runs the component against a real Lua host and checks which picture path it asks the scripts for
 * and when its image shows. Each case starts a root script whose LoadSprite only records the
 * request and keeps the callback, so the test decides when a load finishes. One object is then
 * followed from its first request through Set calls that must load nothing and one that must load
 * again.
 */
using Localization;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A picture-font image whose sprites a real Lua state loads, with and without the scripts' "ResIsExist".</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ArtFontAssignTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("", "en")]
    [InlineData("function ResIsExist(path) return true end", "own")]
    [InlineData("function ResIsExist(path) return false end", "en")]
    public void The_picture_is_the_languages_own_only_when_the_scripts_say_it_exists(string resIsExist, string language)
    {
        // The raw string opens with a blank line, which keeps the inserted function's "end" apart
        // from the first statement.
        _host.Start(new()
        {
            ["Root.lua"] = resIsExist + """

                loaded = {}
                function LoadSprite(path, name, image, done)
                  loaded[#loaded + 1] = path .. "|" .. name
                  pending = done
                end
                function Main() end
                """,
        });
        var font = TestEngine.RunOnLoop(() =>
        {
            var go = new SceneObject("digits");
            go.AddComponent<Image>();
            var assign = go.AddComponent<ArtFontAssign>();
            assign.key = "num_7";
            return assign;
        });
        TestEngine.Step();
        // "own" is a marker in the case data, resolved here because the current language is known
        // only at run time.
        string lang = language == "own" ? LocalizationMgr.CurrentLang : "en";
        string expected = $"Assets/Res/Texture/ArtFonts/{lang}/num_7.png|num_7";

        Assert.Equal(expected, _host.Run("return loaded[1]")[0]);
        Assert.False(font._image!.Enabled);
        _host.Run("pending()");
        Assert.True(font._image.Enabled);

        // A false flag and an empty key must each request nothing, so the count stays at 1.
        TestEngine.RunOnLoop(() =>
        {
            font.Set("num_7", false);
            font.Set("", true);
        });
        Assert.Equal(1L, _host.Run("return #loaded")[0]);
        TestEngine.RunOnLoop(() => font.Set("num_7", true));
        Assert.Equal(2L, _host.Run("return #loaded")[0]);
        Assert.Empty(_host.Errors);
    }
}
