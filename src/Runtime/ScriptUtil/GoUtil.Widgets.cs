/*
 * Places UI panels, measures text, animates counters and sets sorting orders for Lua scripts. The
 * longest path is SetUIPanelPos: it rebuilds the layout, takes a pivot from PanelPivot, puts the
 * panel at the world point, then projects its corners to the screen and shifts it where they fall
 * outside. The two text measurements set up a Text component, a temporary one for width and the
 * caller's own for height, and clean up in a finally block. GetParentSortingOrder relies on
 * GetParentCanvas.
 */
using System.Globalization;
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.Util;

// UI placement, text measurement and sorting orders.
public static partial class GoUtil
{
    // The screens the pop-up layouts were tuned on are 1080 wide; the horizontal correction keeps it.
    private const float DesignWidth = 1080f;

    [LuaExport]
    public static void SetAnchoredPosition(EngineObject? go, float x, float y, float z)
    {
        // Only a UIRect has an anchored position, so an object with any other transform is left
        // alone.
        if (GoOf(go)?.Transform is UIRect rect)
        {
            rect.AnchoredPosition = new Vector2(x, y);
        }
    }

    [LuaExport]
    public static void SetRectTransformWidth(UIRect rectTransform, float width) =>
        rectTransform.SizeDelta = new Vector2(width, rectTransform.Rect.Height);

    [LuaExport]
    public static void ForceRebuildLayoutImmediate(EngineObject go)
    {
        if (Required(go).Transform is UIRect rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>
    /// Puts a tip or pop-up beside a world point, opening away from the nearer screen edges, then
    /// pulls it back on screen where a corner would leave it.
    /// </summary>
    [LuaExport]
    public static void SetUIPanelPos(Camera camera, EngineObject? _panel, float _x, float _y, float _z, Vector2? posOffset = null)
    {
        if (GoOf(_panel)?.Transform is not UIRect panel)
        {
            return;
        }

        // The size and corners read below depend on the current content, so the layout has to be
        // up to date first.
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        var world = new Vector3(_x, _y, _z);
        var v = camera.WorldToViewportPoint(world);
        float c = v.X, d = v.Y;
        var pivot = PanelPivot(c, d);
        // Position places the pivot, so the pivot must be chosen before the panel is moved to the
        // point.
        panel.Pivot = pivot;
        panel.Position = world;
        float h = panel.Rect.Height;
        if (posOffset is { } offset)
        {
            // Moves away from the nearer edge: down in the upper half, up otherwise.
            float sign = d > 0.5f ? -1 : 1;
            panel.LocalPosition += new Vector3(0, sign * offset.Y, 0);
            // PanelPivot returns 0.5 for Y only when the point is central across and exactly
            // halfway up. The panel is then centred on the point, so it also moves by half its
            // height to clear it: 100 for a height of 200.
            if (pivot.Y > 0.45f && pivot.Y < 0.55f)
            {
                panel.LocalPosition += new Vector3(0, sign * pivot.Y * h, 0);
            }
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++)
        {
            // Converted in place, keeping the order lower left, upper left, upper right, lower
            // right. The checks below therefore read left from 1, right from 2, bottom from 0 and
            // top from 1.
            corners[i] = camera.WorldToScreenPoint(corners[i]);
        }

        var screen = camera.SceneObject.Loop.Screen;
        if (corners[1].X < 0 || corners[2].X > screen.Width)
        {
            float s = c > 0.5f ? 1 : -1;
            float w = panel.Rect.Width;
            // Shifts by exactly the overhang, in design units. At c = 0.9 a panel 1000 wide opens
            // left from 972 and ends at -28; 0.1 * 1080 + 1000 - 1080 = 28 moves it right to 0. In
            // the left half the sign flips and the right edge is brought to 1080.
            panel.LocalPosition += new Vector3(s * (((c > 0.5f ? 1 - c : c) * DesignWidth) + w - DesignWidth), 0, 0);
        }

        if (corners[0].Y < 0 || corners[1].Y > screen.Height)
        {
            float s = d > 0.5f ? 1 : -1;
            float height = screen.Height;
            // The same sum vertically, using the real screen height. With no offset, d = 0.9, a
            // height of 1800 and a screen of 1920 give 192 + 1800 - 1920 = 72, which lifts the
            // bottom edge from -72 to 0.
            panel.LocalPosition += new Vector3(0, s * (h + ((d > 0.5f ? 1 - d : d) * height) - height), 0);
        }
    }

    /// <summary>
    /// Picks the part of the panel that sits on the point, from viewport coordinates where 0.5 is
    /// the middle. A pivot of 1 makes the panel extend left or down, 0 right or up, so (0.8, 0.2)
    /// gives (1, 0): left and up.
    /// </summary>
    internal static Vector2 PanelPivot(float c, float d)
    {
        static bool Central(float value) => value > 0.45f && value < 0.55f;
        if (Central(c))
        {
            return new Vector2(0.5f, d > 0.5f ? 1 : d < 0.5f ? 0 : 0.5f);
        }

        // Beside the centre at about mid height, the panel opens upwards on both sides of 0.5:
        // (0.8, 0.52) gives (1, 0), where the last return would give (1, 1).
        if (Central(d))
        {
            return new Vector2(c > 0.5f ? 1 : 0, 0);
        }

        return new Vector2(c > 0.5f ? 1 : 0, d > 0.5f ? 1 : 0);
    }

    [LuaExport]
    public static float CalculateStringWidth(string str, Font? font, int fontSize, float lineSpacing, float scaleFactor, bool richText)
    {
        var probe = new SceneObject("StringWidth");
        try
        {
            var text = probe.AddComponent<Text>();
            text.Font = font;
            // A scale factor of 0 or less counts as 1. Ties round to even, so 15 * 1.5 = 22.5
            // measures at size 22.
            text.FontSize = (int)MathF.Round(fontSize * (scaleFactor > 0 ? scaleFactor : 1));
            text.LineSpacing = lineSpacing;
            text.SupportRichText = richText;
            // Without wrapping, the preferred width is that of the text's full lines.
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Content = str;
            return text.PreferredWidth;
        }
        finally
        {
            // Runs even if measuring throws, so no probe object is left behind in the scene.
            EngineObject.DestroyImmediate(probe);
        }
    }

    [LuaExport]
    public static float CalculateStringHeight(Text? text, string str, float width, float height)
    {
        if (text is null)
        {
            return 0;
        }

        // Measured on the element itself, then put back, so that its own settings apply.
        var (content, size) = (text.Content, text.RectTransform.SizeDelta);
        try
        {
            text.Content = str;
            text.RectTransform.SizeDelta = new Vector2(width, height);
            return text.PreferredHeight;
        }
        finally
        {
            text.Content = content;
            text.RectTransform.SizeDelta = size;
        }
    }

    [LuaExport]
    public static void ShowNumChangeAnim(Text targetText, long curNum, long targetNum, float duration)
    {
        // Both lambdas capture this variable: the tween reads its current value through the first
        // and stores each new one through the second.
        long shown = curNum;
        targetText.Content = curNum.ToString(CultureInfo.InvariantCulture);
        Tweening.To(() => shown, n =>
        {
            shown = n;
            // The text may be destroyed while the tween is still running; counting then goes on
            // without touching it.
            if (!targetText.IsDestroyed)
            {
                targetText.Content = n.ToString(CultureInfo.InvariantCulture);
            }
        }, targetNum, duration).SetEase(EaseType.OutSine);
    }

    [LuaExport]
    public static Canvas? GetParentCanvas(EngineObject go) => Required(go).GetComponentInParent<Canvas>();

    /// <summary>
    /// An object with no canvas above it fails with the same error as a missing object.
    /// </summary>
    [LuaExport]
    public static int GetParentSortingOrder(EngineObject go) =>
        (GetParentCanvas(go) ?? throw new NullReferenceException("Object reference not set to an instance of an object.")).SortingOrder;

    [LuaExport]
    public static void ResetOrder(EngineObject go, int order, bool includeChilds)
    {
        var o = Required(go);
        if (o.GetComponent<Canvas>() is { } own)
        {
            own.SortingOrder = order;
        }

        if (!includeChilds)
        {
            return;
        }

        // Every canvas and renderer below gets the same order, so any differences between them are
        // lost.
        foreach (var canvas in o.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.SortingOrder = order;
        }

        foreach (var renderer in o.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingOrder = order;
        }
    }
}
