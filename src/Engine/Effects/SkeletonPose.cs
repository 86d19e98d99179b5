using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Effects;

/// <summary>
/// One posed copy of a skeleton: each bone's local values (set to the setup pose, then changed
/// by animations), each slot's colour, and each bone's placement in skeleton space. Arrays are
/// made once, so posing every frame allocates nothing.
/// </summary>
public sealed class SkeletonPose
{
    private readonly float[] _x, _y, _rotation, _scaleX, _scaleY;
    private readonly float[] _setupX, _setupY, _setupRotation, _setupScaleX, _setupScaleY;
    private readonly int[] _parents;
    private readonly Color[] _slotColors, _setupColors;
    private readonly Matrix3x2[] _world;

    public SkeletonPose(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var n = data.Bones.Count;
        (_x, _y, _rotation, _scaleX, _scaleY) = (new float[n], new float[n], new float[n], new float[n], new float[n]);
        (_setupX, _setupY, _setupRotation, _setupScaleX, _setupScaleY) = (new float[n], new float[n], new float[n], new float[n], new float[n]);
        _parents = new int[n];
        for (var i = 0; i < n; i++)
        {
            var b = data.Bones[i];
            (_setupX[i], _setupY[i], _setupRotation[i], _setupScaleX[i], _setupScaleY[i], _parents[i]) = (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY, b.Parent);
        }
        _world = new Matrix3x2[n];
        _setupColors = [.. data.Slots.Select(s => s.Color)];
        _slotColors = new Color[_setupColors.Length];
        SetToSetupPose();
    }

    public SkeletonData Data { get; }

    public void SetToSetupPose()
    {
        ResetLocals();
        UpdateWorld();
    }

    /// <summary>Back to the setup pose's local values and colours, leaving the placements for <see cref="UpdateWorld"/>.</summary>
    internal void ResetLocals()
    {
        _setupX.CopyTo(_x, 0);
        _setupY.CopyTo(_y, 0);
        _setupRotation.CopyTo(_rotation, 0);
        _setupScaleX.CopyTo(_scaleX, 0);
        _setupScaleY.CopyTo(_scaleY, 0);
        _setupColors.CopyTo(_slotColors, 0);
    }

    /// <summary>Poses the keyed properties of <paramref name="animation"/> at <paramref name="time"/>, from the setup pose.</summary>
    public void Apply(SkeletonAnimation animation, float time)
    {
        Span<float> v = stackalloc float[4];
        var timelines = animation.TimelineArray;
        for (var k = 0; k < timelines.Length; k++)
        {
            var timeline = timelines[k];
            timeline.Sample(time, v);
            var i = timeline.Target;
            switch (timeline.Property)
            {
                case SkeletonTimelineProperty.Rotate:
                    _rotation[i] = _setupRotation[i] + v[0];
                    break;
                case SkeletonTimelineProperty.Translate:
                    _x[i] = _setupX[i] + v[0];
                    _y[i] = _setupY[i] + v[1];
                    break;
                case SkeletonTimelineProperty.Scale:
                    _scaleX[i] = _setupScaleX[i] * v[0];
                    _scaleY[i] = _setupScaleY[i] * v[1];
                    break;
                case SkeletonTimelineProperty.Color:
                    _slotColors[i] = new Color(v[0], v[1], v[2], v[3]);
                    break;
            }
        }
    }

    /// <summary>Places every bone: scale, then rotation, then offset, then its parent's placement.</summary>
    public void UpdateWorld()
    {
        var world = _world;
        for (var i = 0; i < world.Length; i++)
        {
            // Scale, rotation and offset written out as one matrix rather than multiplied together.
            var (sin, cos) = MathF.SinCos(_rotation[i] * (MathF.PI / 180f));
            var sx = _scaleX[i];
            var sy = _scaleY[i];
            var local = new Matrix3x2(sx * cos, sx * sin, -sy * sin, sy * cos, _x[i], _y[i]);
            var parent = _parents[i];
            world[i] = parent < 0 ? local : local * world[parent];
        }
    }

    public Matrix3x2 BoneWorld(int bone) => _world[bone];

    /// <summary>Where the bone's origin is, in skeleton space.</summary>
    public Vector2 BonePosition(int bone) => _world[bone].Translation;

    /// <summary>The bone's rotation in skeleton space, in degrees.</summary>
    public float BoneRotation(int bone)
    {
        var m = _world[bone];
        return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }

    public float LocalRotation(int bone) => _rotation[bone];

    public Vector2 LocalPosition(int bone) => new(_x[bone], _y[bone]);

    public Vector2 LocalScale(int bone) => new(_scaleX[bone], _scaleY[bone]);

    public Color SlotColor(int slot) => _slotColors[slot];
}
