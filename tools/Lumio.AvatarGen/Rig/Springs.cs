using System.Numerics;

namespace Lumio.AvatarGen.Rig;

/// <summary>A spring-bone chain: joints from the root to the tip, with one setting for the whole chain.</summary>
internal sealed record SpringChain(string Name, Bone[] Joints, float Stiffness, float Gravity, float Drag, float HitRadius, string[] ColliderGroups);

/// <summary>A sphere collider (or a capsule when <see cref="Tail"/> is set), offsets in the bone's space.</summary>
internal sealed record Collider(string Group, Bone Bone, Vector3 Offset, float Radius, Vector3? Tail = null);
