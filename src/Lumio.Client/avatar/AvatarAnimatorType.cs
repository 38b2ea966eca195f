namespace LuAvatars;

/// <summary>The family of animator controllers an avatar plays ("Animators/" + name + "_LOD" + level).</summary>
public enum AvatarAnimatorType
{
    Locomotions = 0,
}
