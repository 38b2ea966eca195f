using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>A half-line; <see cref="Direction"/> is kept unit length.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane, when the ray meets it in front of its origin.</summary>
    public bool Intersect(Plane plane, out float distance)
    {
        distance = 0;
        var facing = Vector3.Dot(plane.Normal, Direction);
        if (MathF.Abs(facing) < 1e-6f)
            return false;
        distance = -(Vector3.Dot(plane.Normal, Origin) + plane.D) / facing;
        return distance >= 0;
    }
}
