using Lumio.Engine.Timing;

namespace LuAvatars;

/// <summary>Re-examines one registered avatar's level of detail per frame, taking them in turn.</summary>
public class AvatarLODManager
{
    public readonly List<AvatarLODMono> mAvatars = [];

    public void RegistAvatar(AvatarLODMono avatar) => mAvatars.Add(avatar);

    public void UnRegistAvatar(AvatarLODMono avatar) => mAvatars.Remove(avatar);

    /// <summary>Every call of one frame addresses the same avatar, so N avatars are each examined every N frames.</summary>
    public virtual void Update(float delta)
    {
        if (mAvatars.Count == 0)
            return;
        var avatar = mAvatars[Time.FrameCount % mAvatars.Count];
        if (avatar is { IsDestroyed: false })
            avatar.UpdateLOD();
    }

    public virtual void Release() => mAvatars.Clear();
}
