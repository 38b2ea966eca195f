using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Vrm;

namespace Lumio.Engine.Tests.Vrm;

public sealed class VrmSpringColliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 0.02f, 0f, 0.15f)]   // sphere: inside, pushed out to radius + tip radius (scaled)
    [InlineData(false, 0.3f, 0f, 0.3f)]     // sphere: outside, left alone
    [InlineData(true, 0.02f, 0.25f, 0.15f)] // capsule: pushed out from its axis, not from an end
    [InlineData(true, 0.02f, 0.6f, 0.15f)]  // capsule: past its tail, pushed from the tail
    public void Tips_are_pushed_to_the_surface_in_the_colliders_space(bool capsule, float x, float y, float expected)
    {
        var go = new GameObject("collider");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2f);
        var collider = go.AddComponent<VrmSpringBoneCollider>();
        collider.Radius = 0.05f;
        collider.IsCapsule = capsule;
        collider.Tail = new Vector3(0, 0.25f, 0);

        var tip = go.Transform.Position + new Vector3(x, y, 0);
        var pushed = collider.PushOut(tip, 0.05f);

        // The capsule's axis runs 0.5 up in world space (0.25 at scale 2).
        var closest = go.Transform.Position + new Vector3(0, Math.Clamp(y, 0f, capsule ? 0.5f : 0f), 0);
        Assert.Equal(expected, Vector3.Distance(pushed, closest), 4);
    }
}
