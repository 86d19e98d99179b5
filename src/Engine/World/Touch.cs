using System.Numerics;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.World;

/// <summary>One finger on the screen this frame (the mouse, held, is finger 0); positions in pixels from the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
