/*
 * Numbers the sign-in kinds carried by Login messages; AuthMgr proceeds only with DeviceID.
 */
namespace Auth;

public enum LuAuthType
{
    None = 0,
    DeviceID = 1,
    Facebook = 2,
    Twitter = 3,
}
