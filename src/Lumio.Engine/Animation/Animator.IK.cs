/*
 * Collects inverse kinematics targets from behaviours and applies them to the skeleton. RunIKPass
 * calls the IK hook once for each layer that has IK enabled; handlers answer through the setters,
 * which write into _goals, _hints and _lookAt. The solvers then run once on the combined result,
 * so when two layers set the same value the later layer wins.
 */
using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Animation;

public sealed partial class Animator
{
    // Set during OnAnimatorIK, solved after it, then cleared: a goal lasts one frame.
    [NoCopyOnInstantiate]
    private readonly IKGoal[] _goals = new IKGoal[4];

    /// <summary>
    /// Slot g belongs to the limb in _goals[g]; RunIKPass passes the two together.
    /// </summary>
    [NoCopyOnInstantiate]
    private readonly IKHint[] _hints = new IKHint[4];

    /// <summary>
    /// Must stay a writable field, since the setters change the struct in place.
    /// </summary>
    [NoCopyOnInstantiate]
    private LookAtGoal _lookAt;

    /// <summary>
    /// Each weight is limited to 0 to 1, so a weight of 1.5 is stored as 1. The position is set
    /// separately and is kept when weights change.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0, float headWeight = 1, float eyesWeight = 0, float clampWeight = 0.5f)
    {
        _lookAt.Weight = Math.Clamp(weight, 0, 1);
        _lookAt.Body = Math.Clamp(bodyWeight, 0, 1);
        _lookAt.Head = Math.Clamp(headWeight, 0, 1);
        _lookAt.Eyes = Math.Clamp(eyesWeight, 0, 1);
        _lookAt.Clamp = Math.Clamp(clampWeight, 0, 1);
    }

    public void SetLookAtPosition(Vector3 lookAtPosition) => _lookAt.Position = lookAtPosition;

    public void SetIKPositionWeight(AvatarIKGoal goal, float value) => Goal(goal).PositionWeight = Math.Clamp(value, 0, 1);

    public void SetIKRotationWeight(AvatarIKGoal goal, float value) => Goal(goal).RotationWeight = Math.Clamp(value, 0, 1);

    public void SetIKPosition(AvatarIKGoal goal, Vector3 goalPosition) => Goal(goal).Position = goalPosition;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion goalRotation) => Goal(goal).Rotation = goalRotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => Goal(goal).PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => Goal(goal).RotationWeight;

    /// <summary>Where the middle joint of a limb bends toward (world position), with a weight against its animated bend.</summary>
    public void SetIKHintPosition(AvatarIKHint hint, Vector3 hintPosition) => Hint(hint).Position = hintPosition;

    public void SetIKHintPositionWeight(AvatarIKHint hint, float value) => Hint(hint).Weight = Math.Clamp(value, 0, 1);

    /// <summary>
    /// Returns a reference into the array, so assigning through it changes the stored goal. Values
    /// outside the enum's first four are clamped to the nearest slot: 7 gives slot 3.
    /// </summary>
    private ref IKGoal Goal(AvatarIKGoal goal) => ref _goals[Math.Clamp((int)goal, 0, 3)];

    private ref IKHint Hint(AvatarIKHint hint) => ref _hints[Math.Clamp((int)hint, 0, 3)];

    private void RunIKPass(Playback playback, Skeleton skeleton)
    {
        var any = false;
        for (var layer = 0; layer < playback.LayerCount; layer++)
        {
            if (!playback.LayerHasIK(layer))
                continue;
            any = true;
            SendAnimatorIK(layer);
        }
        // Without an IK layer no handler was called, so the solvers are skipped.
        if (!any)
            return;
        LookAtSolver.Solve(skeleton.Bones, skeleton, _lookAt);
        for (var g = 0; g < 4; g++)
        {
            // Taken by reference so that zeroing the weights below reaches the array and not a
            // copy.
            ref var goal = ref _goals[g];
            // A hint weight alone does not start a solve; the limb needs a position or rotation
            // weight above 0.
            if (goal.PositionWeight > 0 || goal.RotationWeight > 0)
                TwoBoneIK.SolveLimb(skeleton, (AvatarIKGoal)g, goal, _hints[g]);
            // Only weights are cleared. Positions and rotations stay stored, but have no effect
            // until a handler sets a weight again next frame.
            goal.PositionWeight = 0;
            goal.RotationWeight = 0;
            _hints[g].Weight = 0;
        }
        _lookAt.Weight = 0;
    }

    /// <summary>
    /// Borrows the same _receivers buffer as SendEvent, filled with a copy so handlers may change
    /// the component list. Each behaviour is tested at its turn, which leaves out one that an
    /// earlier handler destroyed or disabled.
    /// </summary>
    private void SendAnimatorIK(int layer)
    {
        _receivers.Clear();
        _receivers.AddRange(GameObject.Components);
        foreach (var component in _receivers)
        {
            if (component is Behaviour { IsActiveAndEnabled: true, IsDestroyed: false } behaviour)
                behaviour.Invoke(AnimatorIKHook, layer);
        }
        _receivers.Clear();
    }

    internal struct IKGoal
    {
        public float PositionWeight;
        public float RotationWeight;
        public Vector3 Position;
        /// <summary>
        /// Starts as all zeros, which is not the identity rotation, so set it before giving
        /// RotationWeight.
        /// </summary>
        public Quaternion Rotation;
    }

    internal struct IKHint
    {
        public float Weight;
        public Vector3 Position;
    }

    internal struct LookAtGoal
    {
        public float Weight;
        public float Body;
        public float Head;
        public float Eyes;
        public float Clamp;
        public Vector3 Position;
    }
}
