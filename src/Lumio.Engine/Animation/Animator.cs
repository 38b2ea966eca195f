using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Animation;

/// <summary>
/// Plays a controller on a humanoid skeleton: parameters, layers of state machines with
/// cross-fades and 1D blend trees, clip events, then an IK pass (OnAnimatorIK on the object's
/// behaviours, head look-at, two-bone limbs). Evaluated each frame between the routines and
/// LateUpdate while enabled; the bone map is resolved and the rest pose taken per instance.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private HumanoidAvatar? _avatar;
    private RuntimeAnimatorController? _controller;

    [NoCopyOnInstantiate]
    private Transform?[]? _bones;

    [NoCopyOnInstantiate]
    private Skeleton? _skeleton;

    public HumanoidAvatar? Avatar
    {
        get => _avatar;
        set
        {
            _avatar = value;
            _bones = null;
            _skeleton = null;
        }
    }

    /// <summary>The controller played; setting one starts every layer in its default state with default parameters.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _playback = null;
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

    /// <summary>A stable hash of a parameter or state name (FNV-1a over the UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    protected override void OnEnable() => EngineRuntime.Current.Animators.Add(this);

    protected override void OnDisable() => EngineRuntime.Current.Animators.Remove(this);

    /// <summary>One frame: state machines advanced by <paramref name="deltaTime"/>, the pose applied, then the IK pass.</summary>
    internal void Evaluate(float deltaTime)
    {
        var playback = Playback();
        var skeleton = BoundSkeleton();
        if (playback is null || skeleton is null)
            return;
        playback.Advance(deltaTime, this);
        skeleton.Apply(playback.Pose);
        RunIKPass(playback, skeleton);
    }

    private Skeleton? BoundSkeleton()
    {
        if (_skeleton is null && IsHuman)
        {
            for (var b = 0; b < (int)HumanBodyBones.LastBone; b++)
                GetBoneTransform((HumanBodyBones)b);
            _skeleton = new Skeleton(Transform, _bones!);
        }
        return _skeleton;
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

    /// <summary>The rest pose of one instance's bones, and how poses are put onto them.</summary>
    internal sealed class Skeleton
    {
        public readonly Transform Root;
        public readonly Transform?[] Bones;
        private readonly Quaternion[] _restLocal;
        private readonly Quaternion[] _restModel;
        private readonly Vector3 _hipsRestLocal;
        private readonly Matrix4x4 _modelToHipsParent;
        private readonly float _hipsHeight;

        /// <summary>The character's facing and up in the root's space (+Z and +Y for a model that faces +Z).</summary>
        public readonly Vector3 ModelForward;

        public Skeleton(Transform root, Transform?[] bones)
        {
            Root = root;
            Bones = bones;
            _restLocal = new Quaternion[bones.Length];
            _restModel = new Quaternion[bones.Length];
            var toModel = Quaternion.Inverse(root.Rotation);
            for (var i = 0; i < bones.Length; i++)
            {
                _restLocal[i] = bones[i]?.LocalRotation ?? Quaternion.Identity;
                _restModel[i] = bones[i] is { } bone ? toModel * bone.Rotation : Quaternion.Identity;
            }
            ModelForward = Vector3.UnitZ;
            if (bones[(int)HumanBodyBones.Hips] is { } hips)
            {
                _hipsRestLocal = hips.LocalPosition;
                _hipsHeight = root.InverseTransformPoint(hips.Position).Y;
                var parent = hips.Parent ?? root;
                _modelToHipsParent = root.LocalToWorldMatrix * parent.WorldToLocalMatrix;
                if (bones[(int)HumanBodyBones.LeftUpperLeg] is { } left && bones[(int)HumanBodyBones.RightUpperLeg] is { } right)
                {
                    var side = root.InverseTransformPoint(left.Position) - root.InverseTransformPoint(right.Position);
                    var forward = Vector3.Cross(side, Vector3.UnitY);
                    if (forward.LengthSquared() > 1e-12f)
                        ModelForward = Vector3.Normalize(forward);
                }
            }
        }

        /// <summary>The direction a bone's rest pose faces as the character's forward, in the bone's own space.</summary>
        public Vector3 ForwardInBone(int bone) => Vector3.Transform(ModelForward, Quaternion.Inverse(_restModel[bone]));

        public void Apply(HumanPose pose)
        {
            for (var i = 0; i < Bones.Length; i++)
            {
                var bone = Bones[i];
                if (bone is null || bone == Root)
                    continue;
                var rest = _restModel[i];
                bone.LocalRotation = _restLocal[i] * (Quaternion.Conjugate(rest) * pose.Rotations[i] * rest);
            }
            if (Bones[(int)HumanBodyBones.Hips] is { } hips && hips != Root)
                hips.LocalPosition = _hipsRestLocal + Vector3.TransformNormal(pose.HipsOffset * _hipsHeight, _modelToHipsParent);
        }
    }
}
