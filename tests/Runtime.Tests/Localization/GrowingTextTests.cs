/*
 * Checks how two text components grow to a width limit and how the typewriter component reveals
 * its words. Each test builds a small object tree from markup and reads back widths, fitter state
 * or shown text. The tiny font at size 10 gives 5 units a letter, so the 400 limit is met at 80
 * letters. Time passes only when a test steps the engine.
 */
using global::Localization;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;
using Moonhost.Runtime.Tests.Core;
using static Moonhost.Runtime.Tests.Localization.LocalizedUI;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>The texts that grow with their content up to a width, and the typewriter, headless.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GrowingTextTests
{
    private readonly LocalizedUI _ui = new();

    public GrowingTextTests() => TestEngine.Reset();

    private T Grown<T>(string element) where T : Component => Find<T>(_ui.Build($$"""
        object "chat" {
          UIRect { SizeDelta = [10, 30] }
          {{element}} { Font = asset("tiny", Font) FontSize = 10 m_MaxWidth = 400 }
          ContentSizeFitter { HorizontalFit = "PreferredSize" }
        }
        """), "chat");

    /// <summary>
    /// 84 letters need 420 units, which is over 400, so the width becomes 401 and the fitter goes
    /// off. 80 letters need exactly 400, which still counts as within the limit.
    /// </summary>
    [Theory]
    [InlineData(84, 401f, false)]
    [InlineData(80, 400f, true)]
    [InlineData(60, 300f, true)]
    public void A_chat_text_grows_to_its_content_and_past_the_limit_stays_one_wider_with_its_fitter_off(int letters, float width, bool fitterOn)
    {
        var chat = Grown<ChatText>("ChatText");

        chat.text = Run('A', letters);

        Assert.Equal(width, chat.RectTransform.Rect.Width, 3);
        Assert.Equal(fitterOn, chat.GetComponent<ContentSizeFitter>()!.Enabled);
    }

    [Fact]
    public void The_rich_text_kind_decides_one_frame_after_the_fitter_sized_it()
    {
        var chat = Grown<CstTextMeshPro>("CstTextMeshPro");

        chat.text = Run('A', 84);
        Assert.Equal(420f, chat.RectTransform.Rect.Width, 3);
        Assert.True(chat.GetComponent<ContentSizeFitter>()!.Enabled);

        // Until this step the text keeps its full 420 units, because this kind applies the limit
        // on the next frame and not in the setter.
        TestEngine.Step();
        Assert.Equal(401f, chat.RectTransform.Rect.Width, 3);
        Assert.False(chat.GetComponent<ContentSizeFitter>()!.Enabled);
    }

    [Fact]
    public void The_typewriter_adds_at_most_one_whole_character_a_frame_and_ends_with_all_of_it()
    {
        var typing = Find<TxtTools>(_ui.Build("""
            object "typed" {
              UIRect { }
              Text { }
              TxtTools { typeTimer = 0.001 }
            }
            """), "typed");
        var text = typing.GetComponent<Text>()!;
        // Four visible characters: the emoji is a surrogate pair and the accented e is two code
        // points, and neither may be shown half done.
        typing.words = "a😀e\u0301!";
        var shown = new List<string>();
        for (int frame = 0; frame < 12 && typing.isStartTyping; frame++)
        {
            // Half a second would cover many characters at 0.02 seconds each, yet every step
            // reveals one.
            TestEngine.Loop.Step(0.5);
            shown.Add(text.Content);
        }

        // The authored 0.001 has been raised to 0.02.
        Assert.Equal(0.02f, typing.typeTimer);
        Assert.Equal(["a", "a😀", "a😀e\u0301", "a😀e\u0301!"], shown);
        Assert.False(typing.isStartTyping);
    }

    [Fact]
    public void A_typewriter_at_a_slow_pace_waits_for_its_time_per_character()
    {
        var typing = Find<TxtTools>(_ui.Build("""object "typed" { UIRect { } Text { } TxtTools { words = "abc" } }"""), "typed");
        var text = typing.GetComponent<Text>()!;

        TestEngine.Step(6);
        string afterTenthOfASecond = text.Content;
        TestEngine.Step(8);

        Assert.Equal("", afterTenthOfASecond);
        Assert.Equal("a", text.Content);
    }
}
