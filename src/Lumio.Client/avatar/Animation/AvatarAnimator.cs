/*
 * Finds up to three animators by the level in their object names, gives them their controllers and
 * forwards calls to one of them. Init must search first, because a controller only goes into a
 * slot that is already filled. Parameter writes and state reads go to the first enabled animator,
 * so the code that switches animators on and off decides who receives them, while IK and look-at
 * calls go to the first slot alone. With no suitable animator running, writes are dropped and the
 * state read returns its default.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;

namespace LuAvatars;

/// <summary>One handle over an avatar's three level-of-detail animators; writes go to the one that runs.</summary>
public class AvatarAnimator
{
    private const string ANIMATORS_PATH = "Animators/";

    public Animator?[] mAnimators = new Animator?[3];

    public void Init(Transform? root, AvatarAnimatorType mAnimatorType, AVATAR_LOD_LEVEL lodLevel)
    {
        SearchAnimator(root, lodLevel);
        InitAnimator(mAnimatorType);
    }

    /// <summary>Fills index level − 1 from the root (or, for a group, from its direct children) by the level in each name.</summary>
    public void SearchAnimator(Transform? root, AVATAR_LOD_LEVEL lodLevel)
    {
        if (root is null)
            return;
        // The requested level only decides between the children and the root itself. The slot
        // comes from the name, so a root named with "_LOD2" fills index 1 whichever single level
        // was asked for.
        if (lodLevel == AVATAR_LOD_LEVEL.LODGroup)
        {
            for (var i = 0; i < root.ChildCount; i++)
                Examine(root.GetChild(i));
        }
        else
        {
            Examine(root);
        }
    }

    private void Examine(Transform trans)
    {
        var level = LevelOf(trans.GameObject.Name);
        // 0 means no marker in the name and 4 means a group; neither has a slot in the array.
        if (level is < 1 or > 3)
            return;
        var animator = trans.GameObject.GetComponent<Animator>();
        if (animator is null || !animator.IsHuman)
            LuLogger.LogError("AvatarAnimator:animator is null or is not human " + animator);
        mAnimators[level - 1] = animator;
    }

    private static int LevelOf(string name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        // Tested first, so a name that holds both the group marker and a level marker counts as a
        // group. The markers may stand anywhere: "A_LODChain_LOD2" gives 2.
        if (name.Contains("_LODGroup", StringComparison.Ordinal))
            return 4;
        if (name.Contains("_LOD1", StringComparison.Ordinal))
            return 1;
        if (name.Contains("_LOD2", StringComparison.Ordinal))
            return 2;
        return name.Contains("_LOD3", StringComparison.Ordinal) ? 3 : 0;
    }

    /// <summary>Loads "Animators/" + family + "_LOD1..3" into the animators found; answers arrive within each request.</summary>
    public void InitAnimator(AvatarAnimatorType type)
    {
        for (var i = 0; i < mAnimators.Length; i++)
        {
            // The lambdas of a for loop share its one i; the copy ties each answer to its own slot
            // even if it runs after i has moved on.
            var index = i;
            LuTools.RequestRes(ANIMATORS_PATH + type + "_LOD" + (i + 1), false, res =>
            {
                if (res is RuntimeAnimatorController controller && mAnimators[index] is { } animator)
                    animator.RuntimeAnimatorController = controller;
            });
        }
    }

    /// <summary>The first enabled animator in level order, or null.</summary>
    public Animator? GetActiveAnimator()
    {
        foreach (var animator in mAnimators)
        {
            if (animator is { IsDestroyed: false, Enabled: true })
                return animator;
        }
        return null;
    }

    /// <summary>
    /// Looks up the running animator at each call, so after a level switch the next write reaches
    /// the new one. Values written earlier are not carried over to it here.
    /// </summary>
    public void SetInteger(int hashCode, int value) => GetActiveAnimator()?.SetInteger(hashCode, value);

    public void SetFloat(int hashCode, float value) => GetActiveAnimator()?.SetFloat(hashCode, value);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
        => GetActiveAnimator()?.GetCurrentAnimatorStateInfo(layerIndex) ?? default;

    public void SetIKPositionWeight(AvatarIKGoal type, float value) => FirstLevel()?.SetIKPositionWeight(type, value);

    public void SetIKRotationWeight(AvatarIKGoal type, float value) => FirstLevel()?.SetIKRotationWeight(type, value);

    public void SetIKPosition(AvatarIKGoal type, Vector3 value) => FirstLevel()?.SetIKPosition(type, value);

    public void SetIKRotation(AvatarIKGoal type, Quaternion value) => FirstLevel()?.SetIKRotation(type, value);

    public void SetLookAtWeight(float weight, float bodyWeight, float headWeight, float eyesWeight, float clampWeight)
        => FirstLevel()?.SetLookAtWeight(weight, bodyWeight, headWeight, eyesWeight, clampWeight);

    public void SetLookAtPosition(Vector3 value) => FirstLevel()?.SetLookAtPosition(value);

    /// <summary>The humanoid bone of the first-level animator, enabled or not.</summary>
    public Transform? GetBoneTransform(HumanBodyBones type)
        => mAnimators[0] is { IsDestroyed: false } animator ? animator.GetBoneTransform(type) : null;

    public virtual void Update(float delta)
    {
    }

    /// <summary>
    /// Only forgets the animators and destroys nothing; the forwarding calls have no effect
    /// afterwards.
    /// </summary>
    public virtual void Release()
    {
        for (var i = 0; i < mAnimators.Length; i++)
            mAnimators[i] = null;
    }

    // Inverse kinematics belongs to the first level, and only while it runs.
    private Animator? FirstLevel() => mAnimators[0] is { IsDestroyed: false, Enabled: true } animator ? animator : null;
}
