using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>
/// The sample's notice tab text (LuaCode/Game/LobbyNotice.lua) from what a web server sends:
/// its JSON string reader with escapes, pairs and broken input, and what reaches HtmlUtil.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterNoticeTests : IDisposable
{
    private const string Empty = "暂无公告 No notice yet";

    private readonly ScriptUtilStage _stage = new();

    public StarterNoticeTests()
    {
        _stage.Set("source", File.ReadAllText(Path.Combine(StarterSample.Root, "LuaCode", "Game", "LobbyNotice.lua")));
        _stage.Run("LobbyNotice = load(source, '=LobbyNotice.lua')()");
    }

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData("""{"title": "T", "content": "<p>a <strong>b</strong></p>"}""", "<b>T</b>\na <b>b</b>\n")]
    [InlineData("""{"content":"a\"b\\c\/d\te\u00e9"}""", "a\"b\\c/d\teé")]
    [InlineData("""{"content":"\ud83d\udcb0 \u91d1"}""", "💰 金")]
    [InlineData("""{"content":"x\ud800y"}""", "x\uFFFDy")] // half a pair
    [InlineData("""{"content":"x\udc00\ud83d"}""", "x\uFFFD\uFFFD")]
    [InlineData("""{"title":"", "content":""}""", Empty)]
    [InlineData("", Empty)]
    [InlineData("<p>plain {0} text</p>", "plain {0} text\n")] // not JSON: shown as it came
    [InlineData("""{"content":"cut""", """{"content":"cut""")] // unterminated: the raw text
    [InlineData("""{"content":"a\u12"}""", """{"content":"a\u12"}""")] // a short escape
    [InlineData("""{"content":"ends in \""", """{"content":"ends in \""")]
    public void The_notice_text_is_read_from_its_json_and_converted(string raw, string shown)
    {
        _stage.Set("raw", raw);

        Assert.Equal([shown], _stage.Run("return LobbyNotice.Convert(raw)"));
    }

    [Fact]
    public void A_notice_of_a_million_characters_and_escapes_is_read_whole()
    {
        // Three characters of text in every four of JSON.
        var body = string.Concat(Enumerable.Repeat("ab\\\"", 250_000));
        _stage.Set("raw", "{\"content\":\"" + body + "\"}");

        Assert.Equal([750_000L], _stage.Run("return #LobbyNotice.Field(raw, 'content')"));
    }
}
