using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Vrm;

/// <summary>A sphere, or a capsule from <see cref="Offset"/> to <see cref="Tail"/>, in its object's space, that spring tips stay out of.</summary>
public sealed class VrmSpringBoneCollider : Behaviour
{
    public Vector3 Offset { get; set; }

    public float Radius { get; set; }

    public bool IsCapsule { get; set; }

    public Vector3 Tail { get; set; }

    /// <summary>Pushes a tip of radius <paramref name="tipRadius"/> at <paramref name="tip"/> out of this collider.</summary>
    public Vector3 PushOut(Vector3 tip, float tipRadius)
    {
        var scale = Transform.LossyScale.X;
        var head = Transform.TransformPoint(Offset);
        var center = head;
        if (IsCapsule)
        {
            var tail = Transform.TransformPoint(Tail);
            var axis = tail - head;
            var lengthSquared = axis.LengthSquared();
            if (lengthSquared > 1e-12f)
                center = head + axis * Math.Clamp(Vector3.Dot(tip - head, axis) / lengthSquared, 0f, 1f);
        }
        var reach = Radius * scale + tipRadius;
        var away = tip - center;
        var distance = away.Length();
        if (distance >= reach || distance < 1e-7f)
            return tip;
        return center + away / distance * reach;
    }
}
