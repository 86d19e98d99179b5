using System.Numerics;
using Log;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Typography;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// A text whose &lt;a href=…&gt; links report clicks with their address. Where each link lies is
/// worked out at every mesh build from the glyphs the link tags, line by line, so blanks, colour
/// tags and wrapping cannot shift a link onto the wrong letters.
/// </summary>
[LuaExport]
public class HyperlinkText : Text, IPointerClickHandler
{
    public const int perCharVerCount = VerticesPerGlyph;
    internal const string ClickLog = "> 点击链接 ";

    private readonly List<HyperlinkInfo> hrefInfos = [];

    [LuaExport]
    [TemplateIgnore]
    public Action<string>? onLinkClick { get; set; }

    internal IReadOnlyList<HyperlinkInfo> HrefInfos => hrefInfos;

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        base.OnPopulateMesh(vh, rect);
        hrefInfos.Clear();
        var links = Links;
        var layout = CachedLayout;
        for (int link = 0; link < links.Count; link++)
        {
            var info = new HyperlinkInfo { linkUrl = links[link], startIndex = -1 };
            int line = -1;
            Vector2 min = default, max = default;
            for (int g = 0; g < layout.Glyphs.Count; g++)
            {
                if (layout.Glyphs[g].Link != link) continue;
                if (info.startIndex < 0) info.startIndex = g * perCharVerCount;
                info.endIndex = (g + 1) * perCharVerCount;
                int glyphLine = LineOf(layout, layout.Glyphs[g].CharIndex);
                var (qMin, qMax) = Bounds(vh, g);
                if (glyphLine != line)
                {
                    if (line >= 0) info.textValidAreas.Add(new Rect(min, max - min));
                    line = glyphLine;
                    (min, max) = (qMin, qMax);
                }
                else
                {
                    (min, max) = (Vector2.Min(min, qMin), Vector2.Max(max, qMax));
                }
            }
            if (line >= 0) info.textValidAreas.Add(new Rect(min, max - min));
            // A link whose text drew nothing (blank, or cut off) has no vertices and cannot be clicked.
            if (info.startIndex < 0) info.startIndex = info.endIndex = 0;
            hrefInfos.Add(info);
        }
    }

    [LuaExport]
    public void OnPointerClick(PointerEvent eventData)
    {
        if (eventData is null) return;
        if (!UIRectUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        foreach (var info in hrefInfos)
        {
            foreach (var area in info.textValidAreas)
            {
                if (!area.Contains(local)) continue;
                // The address is outside text: a brace in it must not be read as a placeholder.
                D.Log("{0}", ClickLog + info.linkUrl);
                onLinkClick?.Invoke(info.linkUrl);
                return;
            }
        }
    }

    private static int LineOf(TextLayout layout, int charIndex)
    {
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            if (charIndex >= lines[i].Start && charIndex < lines[i].End) return i;
        }
        return lines.Count;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(VertexHelper vh, int glyph)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int v = glyph * perCharVerCount; v < (glyph + 1) * perCharVerCount && v < vh.CurrentVertCount; v++)
        {
            var p = vh.GetVertex(v).Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }
}
