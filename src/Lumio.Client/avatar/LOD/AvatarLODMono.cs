using Lumio.Client;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Vrm;

namespace LuAvatars;

/// <summary>
/// On a level-of-detail group root: runs only the animator of the level that is drawn, and the
/// first level's spring bones and eye look-at only while the first level is drawn.
/// </summary>
public sealed class AvatarLODMono : Behaviour
{
    public const int LOD_COUNT = 3;
    public const int LOD_NONE = 4;

    private const string LEVEL_MARKER = "_LODChain_LOD";

    public Transform?[] mLODTransforms = new Transform?[LOD_COUNT];
    public Renderer?[] mLODRenderers = new Renderer?[LOD_COUNT];
    public Animator?[] mLODAnimators = new Animator?[LOD_COUNT];
    public int mCurrentLOD = -1;
    public int mLastLOD = -1;
    public VrmSpringBone[] mLOD1Bones = [];
    public VrmLookAtHead? mVRMLookAtHead;
    public VrmLookAtBoneApplier? mVRMLookAtBoneApplyer;

    /// <summary>The child root of level 1 to 3; null for any other level or a missing child.</summary>
    public Transform? GetLOD(int level) => level <= 0 || level > mLODTransforms.Length ? null : mLODTransforms[level - 1];

    /// <summary>The last drawn level wins, so with two drawn the higher number is taken; none drawn gives 4.</summary>
    public void CalcCurrentLOD()
    {
        mCurrentLOD = LOD_NONE;
        for (var i = 0; i < LOD_COUNT; i++)
        {
            if (mLODRenderers[i] is { IsDestroyed: false, IsVisible: true })
                mCurrentLOD = i + 1;
        }
    }

    public void ApplyLOD()
    {
        if (mCurrentLOD == mLastLOD)
            return;
        for (var i = 0; i < LOD_COUNT; i++)
        {
            if (mLODAnimators[i] is { IsDestroyed: false } animator)
                animator.Enabled = i + 1 == mCurrentLOD;
        }
        var firstLevel = mCurrentLOD == 1;
        foreach (var bone in mLOD1Bones)
        {
            if (bone is { IsDestroyed: false })
                bone.Enabled = firstLevel;
        }
        if (mVRMLookAtHead is { IsDestroyed: false } head)
            head.Enabled = firstLevel;
        if (mVRMLookAtBoneApplyer is { IsDestroyed: false } applier)
            applier.Enabled = firstLevel;
        mLastLOD = mCurrentLOD;
    }

    public void UpdateLOD()
    {
        CalcCurrentLOD();
        ApplyLOD();
    }

    // Runs again whenever a pooled group comes back into the scene.
    protected override void OnEnable()
    {
        mLODTransforms = new Transform?[LOD_COUNT];
        mLODRenderers = new Renderer?[LOD_COUNT];
        mLODAnimators = new Animator?[LOD_COUNT];
        mLOD1Bones = [];
        mVRMLookAtHead = null;
        mVRMLookAtBoneApplyer = null;
        var name = GameObject.Name;
        var cut = name.IndexOf('_', StringComparison.Ordinal);
        var prefix = cut < 0 ? name : name[..cut];
        for (var level = 1; level <= LOD_COUNT; level++)
        {
            if (FindLevel(prefix, level) is not { } child)
                continue;
            mLODTransforms[level - 1] = child;
            mLODRenderers[level - 1] = child.GameObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
            var animator = child.GameObject.GetComponent<Animator>();
            mLODAnimators[level - 1] = animator;
            if (animator is not null)
                animator.Enabled = false;
            if (level != 1)
                continue;
            mLOD1Bones = child.GameObject.GetComponentsInChildren<VrmSpringBone>(true);
            mVRMLookAtHead = child.GameObject.GetComponent<VrmLookAtHead>();
            mVRMLookAtBoneApplyer = child.GameObject.GetComponent<VrmLookAtBoneApplier>();
        }
        mCurrentLOD = -1;
        mLastLOD = -1;
        UpdateLOD();
    }

    protected override void Update()
    {
        if (LuTools.IsEditorMode())
            UpdateLOD();
    }

    /// <summary>
    /// The child named prefix + "_LODChain_LOD" + level; failing that, the first child whose name ends
    /// so: a pooled group comes back renamed by its former avatar ("Avatar_Instance…") and must still find its levels.
    /// </summary>
    private Transform? FindLevel(string prefix, int level)
    {
        var suffix = LEVEL_MARKER + level;
        var exact = prefix + suffix;
        Transform? bySuffix = null;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var childName = child.GameObject.Name;
            if (childName == exact)
                return child;
            if (bySuffix is null && childName.EndsWith(suffix, StringComparison.Ordinal))
                bySuffix = child;
        }
        return bySuffix;
    }
}
