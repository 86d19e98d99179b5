using System.Numerics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.World;

/// <summary>How one camera sees, as a device needs it: its viewport in target pixels, its matrices (engine convention) and its position.</summary>
public readonly record struct CameraView(Camera Camera, Rect PixelRect, Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, bool Orthographic,
    bool InvertCulling = false);
