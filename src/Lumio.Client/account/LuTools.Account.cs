using Lumio.Backend.Contracts;
using Msg;
using Platform.Backend;
using UserData;

namespace Lumio.Client;

/// <summary>The facade's identity, user-data and back-end error operations.</summary>
public static partial class LuTools
{
    private static readonly Dictionary<UserDataType, string> mUserDataType2String = [];

    /// <summary>The failure handler of every back-end request: clear all loading, log the error, show its text.</summary>
    public static void FeedbackBackendError(BackendError? error)
    {
        BoardcastEmptyEvent(MsgType.ClearLoading);
        if (error is null)
            return;
        LuLogger.LogError(error.GenerateErrorReport());
        ShowMessage(BackendError2DisplayMessage(error), true, 3, true);
    }

    /// <summary>The message and a line break, then the first detail entry's field and first message when it has one.</summary>
    public static string BackendError2DisplayMessage(BackendError? error)
    {
        if (error is null)
            return string.Empty;
        var text = error.ErrorMessage + "\n";
        if (error.ErrorDetails is { Count: > 0 } details)
        {
            var (field, messages) = details.First();
            if (messages.Count > 0)
                text += field + ": " + messages[0] + "\n";
        }
        return text;
    }

    public static bool IsUserDataReady(string guid) =>
        (UserDataMgr.Inst()?.HasUserData(guid) ?? false) && Profile.ProfileMgr.Inst()?.GetProfile(guid) is not null;

    public static bool IsMyDataInited() => UserDataMgr.Inst()?.IsInited() ?? false;

    public static bool IsFilteredOrBanned(string id) => UserDataMgr.Inst()?.IsItemFilteredOrBanned(id) ?? false;

    public static string GetFilteredAvatar(string avatarID) =>
        string.IsNullOrEmpty(avatarID) || !IsFilteredOrBanned(avatarID) ? avatarID : UserDataMgr.DEFAULT_AVATAR;

    public static string GetFilteredProp(string propID) =>
        string.IsNullOrEmpty(propID) || !IsFilteredOrBanned(propID) ? propID : UserDataMgr.DEFAULT_PROP;

    public static string ToString(UserDataType type)
    {
        if (!mUserDataType2String.TryGetValue(type, out var text))
            mUserDataType2String[type] = text = type.ToString();
        return text;
    }

    /// <summary>The profile parts every profile request asks for.</summary>
    public static ProfileConstraints GetProfileConstraints() =>
        new() { ShowLocations = true, ShowDisplayName = true, ShowAvatarUrl = true };
}
