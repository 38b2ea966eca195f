using System.Collections.Frozen;

namespace Lumio.Engine.Animation;

/// <summary>
/// Which transform of a model plays which humanoid bone, as paths below the animator's object.
/// One per model, shared by every instance of it.
/// </summary>
public sealed class HumanoidAvatar
{
    /// <summary>Bones a skeleton must have to be animated as a humanoid.</summary>
    public static readonly IReadOnlyList<HumanBodyBones> RequiredBones =
    [
        HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
    ];

    private readonly FrozenDictionary<HumanBodyBones, string> _paths;

    public HumanoidAvatar(IReadOnlyDictionary<HumanBodyBones, string> bonePaths, string name = "Avatar")
    {
        _paths = bonePaths.ToFrozenDictionary();
        Name = name;
        IsHuman = RequiredBones.All(_paths.ContainsKey);
    }

    public string Name { get; }

    /// <summary>True when every required bone is mapped.</summary>
    public bool IsHuman { get; }

    public IEnumerable<HumanBodyBones> MappedBones => _paths.Keys;

    /// <summary>The bone's transform path below the animator's object ("" is that object), or null.</summary>
    public string? GetBonePath(HumanBodyBones bone) => _paths.GetValueOrDefault(bone);
}
