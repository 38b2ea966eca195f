using Lumio.Engine.Objects;
using Lumio.Engine.UI;

namespace Auth;

/// <summary>Diagnostic for a test scene: shows the device identifier the sign-in would use.</summary>
public sealed class TestDeviceID : Behaviour
{
    public Label? deviceID;

    protected override void Start()
    {
        DeviceIDManager.deviceIDHandler += OnDeviceID;
        DeviceIDManager.GetDeviceID();
    }

    protected override void OnDestroy() => DeviceIDManager.deviceIDHandler -= OnDeviceID;

    private void OnDeviceID(string id)
    {
        if (!string.IsNullOrEmpty(id) && deviceID is not null)
            deviceID.Text = id;
    }
}
