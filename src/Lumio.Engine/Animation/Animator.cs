using Lumio.Engine.Objects;

namespace Lumio.Engine.Animation;

/// <summary>Animates a model's skeleton; knows the model's humanoid bones through its <see cref="Avatar"/>.</summary>
public sealed class Animator : Behaviour
{
    private HumanoidAvatar? _avatar;
    private Transform?[]? _bones;

    public HumanoidAvatar? Avatar
    {
        get => _avatar;
        set
        {
            _avatar = value;
            _bones = null;
        }
    }

    /// <summary>True when the avatar maps a whole humanoid skeleton.</summary>
    public bool IsHuman => _avatar?.IsHuman == true;

    /// <summary>The transform playing <paramref name="bone"/>, or null when the avatar has no such bone.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (_avatar is null || bone is < 0 or >= HumanBodyBones.LastBone)
            return null;
        // Resolved on first use, per instance: clones of a model find their own bones.
        _bones ??= ResolveBones(_avatar);
        return _bones[(int)bone] is { IsDestroyed: false } transform ? transform : null;
    }

    private Transform?[] ResolveBones(HumanoidAvatar avatar)
    {
        var bones = new Transform?[(int)HumanBodyBones.LastBone];
        foreach (var bone in avatar.MappedBones)
        {
            var path = avatar.GetBonePath(bone)!;
            bones[(int)bone] = path.Length == 0 ? Transform : Transform.Find(path);
        }
        return bones;
    }
}
