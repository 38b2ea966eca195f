namespace Lumio.Engine.Animation;

/// <summary>Where a layer is: its current state and how far it has played (all zero when nothing plays).</summary>
public readonly record struct AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, bool loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) is var hash && (hash == shortNameHash || hash == fullPathHash);
}
