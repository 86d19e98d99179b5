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
    private readonly Color[] _slotColors;
    private readonly Matrix3x2[] _world;

    public SkeletonPose(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var n = data.Bones.Count;
        _x = new float[n];
        _y = new float[n];
        _rotation = new float[n];
        _scaleX = new float[n];
        _scaleY = new float[n];
        _world = new Matrix3x2[n];
        _slotColors = new Color[data.Slots.Count];
        SetToSetupPose();
    }

    public SkeletonData Data { get; }

    public void SetToSetupPose()
    {
        for (var i = 0; i < Data.Bones.Count; i++)
        {
            var b = Data.Bones[i];
            (_x[i], _y[i], _rotation[i], _scaleX[i], _scaleY[i]) = (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }
        for (var i = 0; i < _slotColors.Length; i++) _slotColors[i] = Data.Slots[i].Color;
        UpdateWorld();
    }

    /// <summary>Poses the keyed properties of <paramref name="animation"/> at <paramref name="time"/>, from the setup pose.</summary>
    public void Apply(SkeletonAnimation animation, float time)
    {
        Span<float> v = stackalloc float[4];
        foreach (var timeline in animation.Timelines)
        {
            timeline.Sample(time, v);
            var i = timeline.Target;
            switch (timeline.Property)
            {
                case SkeletonTimelineProperty.Rotate:
                    _rotation[i] = Data.Bones[i].Rotation + v[0];
                    break;
                case SkeletonTimelineProperty.Translate:
                    _x[i] = Data.Bones[i].X + v[0];
                    _y[i] = Data.Bones[i].Y + v[1];
                    break;
                case SkeletonTimelineProperty.Scale:
                    _scaleX[i] = Data.Bones[i].ScaleX * v[0];
                    _scaleY[i] = Data.Bones[i].ScaleY * v[1];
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
        for (var i = 0; i < _world.Length; i++)
        {
            var local = Matrix3x2.CreateScale(_scaleX[i], _scaleY[i])
                * Matrix3x2.CreateRotation(_rotation[i] * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(_x[i], _y[i]);
            var parent = Data.Bones[i].Parent;
            _world[i] = parent < 0 ? local : local * _world[parent];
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
