/*
 * Lays out text with link tags and checks three things: the vertex range each link covers, the
 * areas in which it can be clicked, and the url a click reports. Build sets the content and width
 * and returns the links, and Click turns a point in the text's rect into a pointer press and
 * release. Reported urls gather in a list and log lines in a console recorder, so a test can also
 * show that nothing happened.
 */
using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A linked text in a rect at (100, 100) on a screen-space canvas, clicked by a simulated pointer.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HyperlinkTextTests : IDisposable
{
    private static readonly Vector2 Corner = new(100, 100);
    private readonly SimulatedPointerInput _pointer = new();
    private readonly HyperlinkText _text;
    private readonly List<string> _clicked = [];
    private readonly ConsoleRecorder _console = new();

    public HyperlinkTextTests()
    {
        TestEngine.Reset();
        _text = TestEngine.RunOnLoop(() =>
        {
            var canvas = WidgetCanvas.Build(_pointer);
            var go = new SceneObject("text");
            WidgetCanvas.Rect(go, canvas.Transform, Corner, new Vector2(600, 200));
            var text = go.AddComponent<HyperlinkText>();
            text.FontSize = 24;
            return text;
        });
        _text.onLinkClick = _clicked.Add;
    }

    public void Dispose() => _console.Dispose();

    /// <summary>
    /// The mesh is requested before the links are read, so ranges and areas belong to this content
    /// and width. The links of an earlier call should not be used after a new one.
    /// </summary>
    private IReadOnlyList<HyperlinkInfo> Build(string content, float width = 600)
    {
        _text.Content = content;
        _text.RectTransform.SizeDelta = new Vector2(width, 200);
        TestEngine.Step();
        _text.GetMesh(out _);
        return _text.HrefInfos;
    }

    /// <summary>
    /// Takes a point relative to the rect's corner, the space the link areas are in. Press and
    /// release fall in separate frames, so the engine sees both.
    /// </summary>
    private void Click(Vector2 local)
    {
        _pointer.Press(0, Corner + local);
        TestEngine.Step();
        _pointer.Release(0);
        TestEngine.Step();
    }

    /// <summary>
    /// Each drawn letter has four vertices. "Go" takes 0 to 8 and "here" 8 to 24; in the third row
    /// "big one" has six letters and ends at 8 + 24 = 32, "and" moves on to 44, and "two" ends at
    /// 56. Tags add no vertices, and an empty link starts and ends at the same index.
    /// </summary>
    public static TheoryData<string, string[], int[]> Ranges => new()
    {
        { "Go <a href=x>here</a> now", ["x"], [8, 24] },
        { "<color=#ff0000>Go</color> <a href=x>here</a> now", ["x"], [8, 24] },
        // A blank inside a link draws nothing, so it moves neither this link's end nor the next link.
        { "Go <a href=a>big one</a> and <a href=b>two</a>", ["a", "b"], [8, 32, 44, 56] },
        { "<a href=\"q\">x</a>", ["q"], [0, 4] },
        { "<a href=e></a>Go", ["e"], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Each_link_covers_the_vertices_of_its_own_letters(string content, string[] urls, int[] ranges)
    {
        var links = Build(content);

        Assert.Equal(urls, links.Select(l => l.linkUrl));
        Assert.Equal(ranges, links.SelectMany(l => new[] { l.startIndex, l.endIndex }));
    }

    [Fact]
    public void A_wrapped_link_has_an_area_per_line_and_a_click_on_either_reports_it_once()
    {
        var link = Assert.Single(Build("Go <a href=far>there and back again</a>", 120));
        Assert.True(link.textValidAreas.Count >= 2, $"{link.textValidAreas.Count} areas");
        // Y grows upward, so the second line's area has the smaller centre.
        Assert.True(link.textValidAreas[1].Center.Y < link.textValidAreas[0].Center.Y);

        Click(link.textValidAreas[0].Center);
        Click(link.textValidAreas[^1].Center);

        Assert.Equal(["far", "far"], _clicked);
        Assert.Equal(["> 点击链接 far", "> 点击链接 far"], _console.Texts(LogKind.Log).Where(t => t.StartsWith('>')));
    }

    [Fact]
    public void A_click_beside_the_links_does_nothing_and_logs_nothing()
    {
        // The second url looks like a format placeholder and must reach the handler unchanged.
        var links = Build("Go <a href=x>here</a> now <a href={0}>there</a>");
        var first = links[0].textValidAreas[0];
        Click(new Vector2(first.XMin - 20, first.Center.Y));
        Click(new Vector2(first.Center.X, first.YMax + 40));
        Assert.Empty(_clicked);
        Assert.DoesNotContain(_console.Texts(LogKind.Log), t => t.StartsWith('>'));

        // This hit shows that the handler was listening, so the empty list above means real
        // misses.
        Click(links[1].textValidAreas[0].Center);
        Assert.Equal(["{0}"], _clicked);
    }
}
