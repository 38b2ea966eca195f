using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, normals pointing inwards.</summary>
public readonly struct Frustum
{
    private readonly Vector4[] _planes;

    private Frustum(Vector4[] planes) => _planes = planes;

    /// <summary>From a world-to-clip matrix (row vectors, OpenGL depth range).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum([w + x, w - x, w + y, w - y, w + z, w - z]);
    }

    /// <summary>False only when the box lies wholly outside one plane (boxes near a corner may pass).</summary>
    public bool Intersects(Bounds box)
    {
        if (_planes is null)
            return true;
        Vector3 min = box.Min, max = box.Max;
        foreach (var plane in _planes)
        {
            var far = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
            if (plane.X * far.X + plane.Y * far.Y + plane.Z * far.Z + plane.W < 0)
                return false;
        }
        return true;
    }
}
