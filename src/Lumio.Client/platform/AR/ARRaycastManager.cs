using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>Casts rays against the inside of the tracked planes' polygons.</summary>
public sealed class ARRaycastManager : Behaviour
{
    public ARPlaneManager? mPlaneManager;

    /// <summary>
    /// Fills <paramref name="hitResults"/> (cleared first) with every plane the ray meets inside its
    /// boundary, nearest first; true when there is at least one.
    /// </summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hitResults)
    {
        ArgumentNullException.ThrowIfNull(hitResults);
        hitResults.Clear();
        if (mPlaneManager is null)
            return false;
        foreach (var plane in mPlaneManager.Trackables)
        {
            var normal = plane.Normal;
            var facing = Vector3.Dot(normal, ray.Direction);
            if (MathF.Abs(facing) < 1e-6f)
                continue;
            var distance = Vector3.Dot(plane.Transform.Position - ray.Origin, normal) / facing;
            if (distance < 0)
                continue;
            var point = ray.GetPoint(distance);
            var local = plane.Transform.InverseTransformPoint(point);
            if (plane.Contains(new Vector2(local.X, local.Z)))
                hitResults.Add(new ARRaycastHit(plane.TrackableId, new Pose(point, plane.Transform.Rotation), distance));
        }
        hitResults.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hitResults.Count > 0;
    }
}
