using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Effects;

/// <summary>
/// The live particles as parallel arrays, so a frame's pass over them touches memory in order.
/// A particle keeps its birth state; where it is now follows from its age, which makes the
/// result the same however a stretch of time is cut into steps. Dead particles are swapped out
/// with the last live one. The arrays grow by doubling up to the system's cap and never shrink.
/// </summary>
internal sealed class ParticleBuffer
{
    public Vector3[] Origin = [];
    public Vector3[] Velocity = [];
    public Vector3[] Position = [];
    public float[] Age = [];
    public float[] Lifetime = [];
    public float[] InverseLifetime = [];
    public float[] StartSize = [];
    public float[] Size = [];
    // Colours as vectors (red, green, blue, alpha), so a frame's tinting is one vector multiply each.
    public Vector4[] StartColor = [];
    public Vector4[] Color = [];

    public int Count { get; private set; }

    public int Capacity => Age.Length;

    /// <summary>Room for one more below <paramref name="cap"/>, growing the arrays when needed; false when full.</summary>
    public bool TryReserve(int cap)
    {
        if (Count >= cap) return false;
        if (Count < Capacity) return true;
        Resize(Math.Min(cap, Math.Max(16, Capacity * 2)));
        return true;
    }

    public int Add() => Count++;

    public void RemoveAt(int i)
    {
        var last = --Count;
        if (i == last) return;
        Origin[i] = Origin[last];
        Velocity[i] = Velocity[last];
        Position[i] = Position[last];
        Age[i] = Age[last];
        Lifetime[i] = Lifetime[last];
        InverseLifetime[i] = InverseLifetime[last];
        StartSize[i] = StartSize[last];
        Size[i] = Size[last];
        StartColor[i] = StartColor[last];
        Color[i] = Color[last];
    }

    public void Clear() => Count = 0;

    private void Resize(int capacity)
    {
        Array.Resize(ref Origin, capacity);
        Array.Resize(ref Velocity, capacity);
        Array.Resize(ref Position, capacity);
        Array.Resize(ref Age, capacity);
        Array.Resize(ref Lifetime, capacity);
        Array.Resize(ref InverseLifetime, capacity);
        Array.Resize(ref StartSize, capacity);
        Array.Resize(ref Size, capacity);
        Array.Resize(ref StartColor, capacity);
        Array.Resize(ref Color, capacity);
    }
}
