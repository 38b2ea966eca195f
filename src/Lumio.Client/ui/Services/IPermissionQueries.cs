namespace UI;

/// <summary>
/// The permission module's camera queries the sign-in screen needs. States are those of the
/// runtime permission facility: 0 denied, 1 granted, 2 should ask.
/// </summary>
public interface IPermissionQueries
{
    int GetCapturePermission();

    /// <summary>Asks the system for the camera; the answer arrives later.</summary>
    void OpenCaptureDeviceServiceWithBlock();

    void OpenSystemSetting();
}
