using System.Numerics;

namespace Lumio.AvatarGen.Rig;

/// <summary>One joint of the rest pose (a T-pose with every local rotation identity); positions are in model space.</summary>
internal sealed class Bone(int index, string name, string? humanoid, Bone? parent, Vector3 position)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    /// <summary>The VRM humanoid bone name, or null for spring-chain and helper joints.</summary>
    public string? Humanoid { get; } = humanoid;

    public Bone? Parent { get; } = parent;

    public Vector3 Position { get; } = position;

    /// <summary>Where the bone's segment ends, for distance-based skin weights.</summary>
    public Vector3 Tail { get; set; } = position;

    public Vector3 LocalOffset => Parent is null ? Position : Position - Parent.Position;
}
