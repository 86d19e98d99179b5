using System.Globalization;
using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Raylib;

namespace Moonhost.Player;

/// <summary>
/// Counts the frames it has been ticked and shows the count on its object's label, kept in the
/// screen's top-left corner however the window is sized.
/// </summary>
public sealed class FrameCounter : Behaviour
{
    public const int Margin = 16;

    private ScreenLabel? _label;

    public int Frames { get; private set; }

    protected override void Awake() => _label = GetComponent<ScreenLabel>();

    protected override void Update()
    {
        Frames++;
        if (_label is null)
        {
            return;
        }

        _label.Text = string.Create(CultureInfo.InvariantCulture, $"frame {Frames}");
        _label.Position = new Vector2(Margin, EngineLoop.Current.Screen.Height - Margin - _label.FontSize);
    }
}
