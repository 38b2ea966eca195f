using Lumio.Engine.Storage;

namespace Platform.Permissions;

/// <summary>
/// The desktop's runtime permission facility. A desktop has no system prompt, so the client asks the user itself
/// (through <see cref="mAsk"/>) the first time the camera or the microphone is requested, and keeps the answer in
/// the profile's preferences. Without a capture device the microphone reads as denied. Other permissions have no
/// meaning on a desktop and are granted.
/// </summary>
public sealed class DesktopPermissions
{
    public const string CAMERA = "android.permission.CAMERA";
    public const string RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string PREFERENCE_PREFIX = "Permission.";

    /// <summary>Asks the user about one permission; the answer (allowed or not) comes back through the callback.</summary>
    public Action<string, Action<bool>>? mAsk;

    /// <summary>Whether a microphone exists; replaced by tests.</summary>
    public Func<bool> mHasMicrophone = CaptureDevices.HasMicrophone;

    /// <summary>Whether the user is asked about this permission (and the answer kept).</summary>
    public static bool IsAsked(string permission) => permission is CAMERA or RECORD_AUDIO;

    /// <summary>The current state without asking anybody: the kept answer, or should ask.</summary>
    public int GetState(string permission)
    {
        if (!IsAsked(permission))
            return PermissionResult.GRANTED;
        if (permission == RECORD_AUDIO && !mHasMicrophone())
            return PermissionResult.DENIED;
        var prefs = Preferences.Current;
        var key = PREFERENCE_PREFIX + permission;
        if (!prefs.HasKey(key))
            return PermissionResult.SHOULD_ASK;
        return prefs.GetInt(key) == PermissionResult.GRANTED ? PermissionResult.GRANTED : PermissionResult.DENIED;
    }

    /// <summary>The kept answer itself, apart from whether a device exists; false when the user never answered.</summary>
    public bool IsAllowedByUser(string permission) =>
        Preferences.Current.GetInt(PREFERENCE_PREFIX + permission, PermissionResult.DENIED) == PermissionResult.GRANTED;

    /// <summary>Keeps the user's answer for this profile.</summary>
    public void SetAnswer(string permission, bool allowed)
    {
        if (!IsAsked(permission))
            return;
        var prefs = Preferences.Current;
        prefs.SetInt(PREFERENCE_PREFIX + permission, allowed ? PermissionResult.GRANTED : PermissionResult.DENIED);
        prefs.Save();
    }

    /// <summary>States of several permissions at once; nobody is asked.</summary>
    public void RequestMultiple(string[] permissions, Action<string[], int[]> onResult)
    {
        var results = new int[permissions.Length];
        for (var i = 0; i < permissions.Length; i++)
            results[i] = GetState(permissions[i]);
        onResult(permissions, results);
    }

    /// <summary>One permission: a state already known answers at once; otherwise the user is asked first.</summary>
    public void Request(string permission, Action<string, int> onResult)
    {
        var state = GetState(permission);
        if (state != PermissionResult.SHOULD_ASK || mAsk is null)
        {
            onResult(permission, state);
            return;
        }
        mAsk(permission, allowed =>
        {
            SetAnswer(permission, allowed);
            onResult(permission, GetState(permission));
        });
    }
}
