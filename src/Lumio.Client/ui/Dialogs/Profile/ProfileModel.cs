/*
 * Copies one user's displayable values out of the profile and user-data managers. The values do
 * not follow later changes by themselves; calling Init again with the same GUID reads them anew.
 */
using Lumio.Client;
using Profile;
using UserData;

namespace UI;

/// <summary>The user the profile dialog shows, as the profile and user-data modules hold it.</summary>
public sealed class ProfileModel : BaseModel
{
    public string mGuid = string.Empty;
    public string mName = string.Empty;
    public string mGeographicalPosition = string.Empty;
    public string mAvatarResID = string.Empty;
    public int mAvatarInstanceID;
    public string mPortrait = string.Empty;

    public void Init(string guid)
    {
        // Set before the manager check, so the GUID is known even when a manager is missing and
        // nothing else can be loaded.
        mGuid = guid;
        if (ProfileMgr.Inst() is not { } profile || UserDataMgr.Inst() is not { } userData)
            return;
        mName = profile.GetDisplayName(guid);
        mGeographicalPosition = profile.GetGeographicalPosition(guid, true);
        mAvatarResID = userData.GetUserDataString(guid, UserDataType.Avatar);
        mPortrait = profile.GetPortrait(guid);
    }

    /// <summary>
    /// Worked out on each call, while mAvatarResID keeps the unfiltered ID.
    /// </summary>
    public string GetFilteredAvatarID() => LuTools.GetFilteredAvatar(mAvatarResID);

    public bool IsMine() => mGuid == LuTools.GetMyGuid();
}
