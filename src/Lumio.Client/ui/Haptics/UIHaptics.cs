using Lumio.Client;

namespace UI;

/// <summary>
/// The UI module's side of the haptics facility. A device without a vibration service gets the
/// on-screen pulse; a service set by the platform is left alone.
/// </summary>
public static class UIHaptics
{
    private static ScreenPulseHaptics? sPulse;

    public static void Prepare()
    {
        if (ClientServices.Haptics is null)
            ClientServices.Haptics = sPulse ??= new ScreenPulseHaptics();
    }

    public static void Release()
    {
        if (sPulse is null || !ReferenceEquals(ClientServices.Haptics, sPulse))
            return;
        ClientServices.Haptics = null;
        sPulse.Stop();
    }
}
