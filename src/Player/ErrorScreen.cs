using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Player;

/// <summary>
/// A plain screen that says the game cannot run and why, over whatever the start left up (a
/// start menu that would look alive while no script runs), drawn with the engine's own UI so it
/// reads like the game's text. It takes every click, so nothing underneath can be used.
/// </summary>
public static class ErrorScreen
{
    public const string ObjectName = "ErrorScreen";

    /// <summary>Above any canvas a game makes.</summary>
    public const int SortingOrder = short.MaxValue;

    public const string Footer = "Close the window to quit.";

    public const int TitleSize = 36;
    public const int BodySize = 22;

    private const float Margin = 60;
    private const float TitleHeight = 60;

    public static readonly Color Background = Color.FromBytes(32, 22, 28);
    public static readonly Color TitleColor = Color.FromBytes(255, 128, 112);
    public static readonly Color BodyColor = Color.FromBytes(236, 236, 242);

    /// <summary>Puts the screen up in <paramref name="loop"/>'s active scene; it stays there across scene loads.</summary>
    public static SceneObject Show(EngineLoop loop, string title, IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var root = new SceneObject(ObjectName, loop.Scenes.Active);
        root.DontDestroyOnLoad();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();

        var background = Child(root, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        background.Color = Background;

        var heading = Child(root, "Title", new Vector2(0, 1), Vector2.One, new Vector2(Margin, -Margin - TitleHeight), new Vector2(-Margin, -Margin));
        AddText(heading, title, TitleSize, TitleColor);

        var body = Child(root, "Details", Vector2.Zero, Vector2.One, new Vector2(Margin, Margin), new Vector2(-Margin, -Margin - TitleHeight - 20));
        AddText(body, string.Join("\n\n", lines.Append(Footer)), BodySize, BodyColor);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var child = new SceneObject(name, parent.Scene);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = child.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return child;
    }

    private static void AddText(SceneObject holder, string content, int size, Color color)
    {
        var text = holder.AddComponent<Text>();
        // Paths and error texts are shown as they are, angle brackets included.
        text.SupportRichText = false;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RaycastTarget = false;
        text.Content = content;
    }
}
