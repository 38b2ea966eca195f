using Lumio.Engine;

namespace Platform.AR;

/// <summary>
/// The AR session of the desktop edition: it "tracks" the device inside the device's own virtual room,
/// generated from the device identifier (or <see cref="mDeviceId"/> when set).
/// </summary>
public sealed class ARSession : Behaviour
{
    /// <summary>Empty: the engine's device identifier.</summary>
    public string mDeviceId = "";

    [NoCopyOnInstantiate]
    private RoomLayout? mLayout;

    public string DeviceId => mDeviceId.Length > 0 ? mDeviceId : App.DeviceId;

    /// <summary>The room this device stands in; the same every time for the same device.</summary>
    public RoomLayout Layout => mLayout ??= RoomLayout.ForDevice(DeviceId);
}
