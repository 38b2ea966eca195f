namespace Lumio.Engine.Animation;

/// <summary>The ends of the four limbs that two-bone IK can place.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>The middle joints that bend toward a hint (pole).</summary>
public enum AvatarIKHint
{
    LeftKnee,
    RightKnee,
    LeftElbow,
    RightElbow,
}
