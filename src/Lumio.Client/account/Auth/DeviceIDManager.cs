using Lumio.Client;
using Lumio.Engine.Hosting;

namespace Auth;

/// <summary>The device identity source: reads the platform's device identifier and announces it.</summary>
public static class DeviceIDManager
{
    public static event Action<string>? deviceIDHandler;

    public static string GetDeviceID()
    {
        var id = App.DeviceId;
        LuLogger.Log("DeviceIDManager:DeviceID " + id);
        deviceIDHandler?.Invoke(id);
        return id;
    }
}
