using System.Globalization;
using Moonhost.Engine;
using Moonhost.Engine.Raylib;

namespace Moonhost.Player;

/// <summary>Counts the frames it has been ticked and shows the count on its object's label.</summary>
public sealed class FrameCounter : Behaviour
{
    private ScreenLabel? label;

    public int Frames { get; private set; }

    protected override void Awake() => label = GetComponent<ScreenLabel>();

    protected override void Update()
    {
        Frames++;
        if (label is not null)
        {
            label.Text = string.Create(CultureInfo.InvariantCulture, $"frame {Frames}");
        }
    }
}
