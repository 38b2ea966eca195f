/*
 * Checks that TestDeviceID writes the device identifier into its label after the first step and no
 * longer does so once its object is destroyed.
 */
using Auth;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;

namespace Lumio.Client.Tests.Account;

public class TestDeviceIDTests
{
    [Fact]
    public void Shows_the_device_identifier_once_started_and_stops_listening_when_destroyed()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DeviceId = "device-T" });
        var go = new GameObject("DeviceIdTest", typeof(RectTransform));
        var label = go.AddComponent<Label>();
        var probe = go.AddComponent<TestDeviceID>();
        probe.deviceID = label;

        host.Step();
        Assert.Equal("device-T", label.Text);

        EngineObject.DestroyImmediate(go);
        label.Text = "";
        // Asking again would refill the emptied label if the destroyed component still listened.
        DeviceIDManager.GetDeviceID();
        Assert.Equal("", label.Text);
    }
}
