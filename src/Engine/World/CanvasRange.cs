using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.World;

/// <summary>A canvas's share of the frame's UI draw calls.</summary>
internal readonly record struct CanvasRange(Canvas Canvas, int FirstCall, int CallCount);
