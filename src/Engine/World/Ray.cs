using System.Globalization;
using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>
/// A half line from <see cref="Origin"/> along <see cref="Direction"/>, which is kept at unit
/// length (a zero direction stays zero). A ray with a non-finite part or a zero direction is
/// not valid and hits nothing.
/// </summary>
public readonly struct Ray : IEquatable<Ray>
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        Direction = length > 0f && float.IsFinite(length) ? direction / length : direction;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>Finite origin and a finite, non-zero direction.</summary>
    public bool IsValid =>
        float.IsFinite(Origin.X) && float.IsFinite(Origin.Y) && float.IsFinite(Origin.Z) &&
        float.IsFinite(Direction.X) && float.IsFinite(Direction.Y) && float.IsFinite(Direction.Z) &&
        Direction.LengthSquared() > 0f;

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;

    public override bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Origin, Direction);

    public static bool operator ==(Ray left, Ray right) => left.Equals(right);

    public static bool operator !=(Ray left, Ray right) => !left.Equals(right);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Origin: ({Origin.X:0.##}, {Origin.Y:0.##}, {Origin.Z:0.##}), Dir: ({Direction.X:0.##}, {Direction.Y:0.##}, {Direction.Z:0.##})");
}
