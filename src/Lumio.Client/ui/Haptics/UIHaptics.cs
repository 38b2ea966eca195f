using Lumio.Client;

namespace UI;

/// <summary>
/// The UI module's side of the haptics facility. A device without a vibration service gets the
/// on-screen pulse; a service set by the platform is left alone.
/// </summary>
public static class UIHaptics
{
    public static void Prepare()
    {
        var client = ClientContext.Current;
        if (client.Haptics is null)
            client.Haptics = client.Pulse ??= new ScreenPulseHaptics();
    }

    public static void Release()
    {
        var client = ClientContext.Current;
        if (client.Pulse is not { } pulse || !ReferenceEquals(client.Haptics, pulse))
            return;
        client.Haptics = null;
        pulse.Stop();
    }
}
