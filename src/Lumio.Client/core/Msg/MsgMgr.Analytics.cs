/*
 * Turns bus messages into analytics events. BoardcastEvent calls ReportAnalytics before it
 * delivers a record, so the names written here are visible to the handlers as well. Excluded
 * messages leave at once; for the others WriteReadableNames fills text fields, and BuildParameters
 * copies the fields into a map formatted with the invariant culture.
 */
using System.Globalization;
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using UI;

namespace Msg;

public sealed partial class MsgMgr
{
    private const string RECONNECTING_TEXT = "Reconnecting";
    private const string CHECK_NETWORK_TEXT = "Please check your network";

    /// <summary>
    /// Writes readable names into the record (handlers see them) and, when an analytics service
    /// exists, sends the message with its non-default fields.
    /// </summary>
    public void ReportAnalytics(MsgType mt, MsgParam para)
    {
        // Comes before the names are written, so handlers of an excluded message do not get them.
        if (IsAnalyticsEventInBlackList(mt, para))
            return;

        // Runs even without an analytics service, because handlers may read the names.
        WriteReadableNames(mt, para);

        var analytics = ClientServices.Analytics;
        if (analytics is null)
            return;
        analytics.SendEvent(EnumNames<MsgType>.Get(mt), BuildParameters(mt, para));
    }

    public bool IsAnalyticsEventInBlackList(MsgType mt, MsgParam para)
    {
        switch (mt)
        {
            case MsgType.LoadRes:
            case MsgType.InstRes:
            case MsgType.RecycleRes:
            case MsgType.AvatarChangeFace:
            case MsgType.AvatarHandIK:
            case MsgType.AvatarPose:
            case MsgType.AvatarHeadLook:
            case MsgType.AvatarEyeLook:
            case MsgType.AvatarSetParent:
            case MsgType.DialogOpened:
            case MsgType.RegistLoading:
            case MsgType.UnRegistLoading:
            case MsgType.ClearLoading:
            case MsgType.EnableLoadingTimeOut:
            case MsgType.DisableLoadingTimeOut:
                return true;
            case MsgType.OpenDialog:
            case MsgType.CloseDialog:
                var dialog = (DialogType)para.mIntParam1;
                // Here the record decides, not the type alone. The texts are matched as
                // case-sensitive parts: a message box saying "Please check your network and retry"
                // is left out, while "Poor network quality, please try again" is reported.
                return dialog == DialogType.LoadingCircle
                    || (dialog == DialogType.Message
                        && (para.mStringParam1.Contains(RECONNECTING_TEXT, StringComparison.Ordinal)
                            || para.mStringParam1.Contains(CHECK_NETWORK_TEXT, StringComparison.Ordinal)));
            default:
                return false;
        }
    }

    private static void WriteReadableNames(MsgType mt, MsgParam para)
    {
        switch (mt)
        {
            case MsgType.OpenDialog:
            case MsgType.CloseDialog:
                // Overwrites whatever the sender put in this field; a number without a member is
                // written as digits.
                para.mStringParam4 = EnumNames<DialogType>.Get(para.mIntParam1);
                break;
            case MsgType.GotoScreen:
                para.mStringParam4 = EnumNames<ScreenType>.Get(para.mIntParam1);
                break;
            case MsgType.BeforeEnterState:
            case MsgType.AfterEnterState:
                // The root puts the entered state in mIntParam1 and the one left in mIntParam2, so
                // going from Lobby to Room gives "Room" here and "Lobby" in mStringParam4.
                para.mStringParam3 = EnumNames<GameState>.Get(para.mIntParam1);
                para.mStringParam4 = EnumNames<GameState>.Get(para.mIntParam2);
                break;
        }
    }

    private static Dictionary<string, string> BuildParameters(MsgType mt, MsgParam para)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var inv = CultureInfo.InvariantCulture;
        // False is a meaningful value, so the flag decides, and then both fields are sent whatever
        // they hold.
        if (para.mHasBoolParam)
        {
            map["mBoolParam1"] = para.mBoolParam1.ToString(inv);
            map["mBoolParam2"] = para.mBoolParam2.ToString(inv);
        }
        // A missing number key means zero. Entering GameState.Update, which is 0, sends no
        // mIntParam1, but its name still goes out in mStringParam3.
        AddInt(map, "mIntParam1", para.mIntParam1);
        AddInt(map, "mIntParam2", para.mIntParam2);
        AddInt(map, "mIntParam3", para.mIntParam3);
        AddFloat(map, "mFloatParam1", para.mFloatParam1);
        AddFloat(map, "mFloatParam2", para.mFloatParam2);
        AddString(map, "mStringParam1", para.mStringParam1);
        // The login dialog's password never leaves the device.
        if (mt != MsgType.Login)
            AddString(map, "mStringParam2", para.mStringParam2);
        AddString(map, "mStringParam3", para.mStringParam3);
        AddString(map, "mStringParam4", para.mStringParam4);
        AddEngineObject(map, "mEngineObjectParam1", para.mEngineObjectParam1);
        AddEngineObject(map, "mEngineObjectParam2", para.mEngineObjectParam2);
        if (para.mSystemObjectParam1 is not null)
            map["mSystemObjectParam1"] = para.mSystemObjectParam1.ToString() ?? string.Empty;
        if (para.mSystemObjectParam2 is not null)
            map["mSystemObjectParam2"] = para.mSystemObjectParam2.ToString() ?? string.Empty;
        // The squared length is compared, so offsets up to about 0.00001 count as zero. One of
        // 0.00002 is sent, though it prints as "(0.0, 0.0, 0.0)".
        if (para.mPosParam1.LengthSquared() > 1e-10f)
            map["mPosParam1"] = FormatComponents(para.mPosParam1.X, para.mPosParam1.Y, para.mPosParam1.Z);
        var rot = para.mRotateParam1;
        // The dot product with the identity is just W, the cosine of half the angle, so for unit
        // quaternions turns below roughly 0.16 degrees from it are left out.
        if (Quaternion.Dot(rot, Quaternion.Identity) <= 0.999999f)
            map["mRotateParam1"] = FormatComponents(rot.X, rot.Y, rot.Z, rot.W);
        return map;
    }

    private static void AddInt(Dictionary<string, string> map, string key, int value)
    {
        if (value != 0)
            map[key] = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void AddFloat(Dictionary<string, string> map, string key, float value)
    {
        if (value != 0)
            map[key] = value.ToString("G", CultureInfo.InvariantCulture);
    }

    private static void AddString(Dictionary<string, string> map, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            map[key] = value;
    }

    private static void AddEngineObject(Dictionary<string, string> map, string key, EngineObject? obj)
    {
        if (obj is not null)
            map[key] = obj.Name + " (" + obj.GetType().Name + ")";
    }

    /// <summary>
    /// Rounds to one decimal with a point in every culture: 1.26, 0, -2 becomes "(1.3, 0.0, -2.0)".
    /// </summary>
    private static string FormatComponents(params float[] components) =>
        "(" + string.Join(", ", components.Select(c => c.ToString("F1", CultureInfo.InvariantCulture))) + ")";
}
