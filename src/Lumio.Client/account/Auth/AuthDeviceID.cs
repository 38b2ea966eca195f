using Frame;
using Lumio.Client;

namespace Auth;

/// <summary>Signs in with the platform's device identifier; it never fails and shares nothing.</summary>
public sealed class AuthDeviceID : IAuth, IComponent
{
    private string mDeivceID = string.Empty;
    private Action? mInitedCallback;

    public void Init(Action initedCallback)
    {
        mInitedCallback = initedCallback;
        DeviceIDManager.deviceIDHandler += OnDeviceID;
        DeviceIDManager.GetDeviceID();
    }

    private void OnDeviceID(string deviceID)
    {
        if (string.IsNullOrEmpty(deviceID))
            return;
        // the source is static: once answered, stop listening so a later sign-in does not wake this one
        DeviceIDManager.deviceIDHandler -= OnDeviceID;
        mDeivceID = deviceID;
        mInitedCallback?.Invoke();
    }

    public void Auth(Action successCallback, Action<string> failureCallback) => successCallback?.Invoke();

    public void Share(string title, string content, string screenShotUri, string clickUrl, Action successCallback, Action<string> failureCallback) =>
        LuTools.ShowMessage("Share is not supported in Login with DeivceID", true, 3, true);

    public string GetNickName() => mDeivceID;

    public string GetAuthID() => mDeivceID;

    public List<string>? GetFriends() => null;

    public string GetToken() => string.Empty;

    public void Update(float delta)
    {
    }

    public void Release() => DeviceIDManager.deviceIDHandler -= OnDeviceID;
}
