/*
 * Covers the on-screen glow that stands in for vibration when no haptics service is set, from its
 * start and fading out to its removal with the UI module. Tests fire LuTools.Haptic and look for
 * the pulse object under the overlay canvas. Start is called inside the tests, and the default
 * service it installs is itself checked.
 */
using Lumio.Client.Tests.Core;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class HapticPulseTests : IDisposable
{
    private readonly UIHost mUI = new(frameTime: 0.05f);

    public void Dispose() => mUI.Dispose();

    /// <summary>
    /// Searches afresh at each call and gives null while no pulse object exists, as may be the case
    /// for a type that does not glow.
    /// </summary>
    private HapticPulseMono? Pulse() =>
        mUI.UI.GetCavasOverlay()!.Transform.Find(ScreenPulseHaptics.PULSE_OBJECT_NAME)?.GameObject.GetComponent<HapticPulseMono>();

    [Theory]
    [InlineData(HapticType.Warning, true)]
    [InlineData(HapticType.Failure, true)]
    [InlineData(HapticType.HeavyImpact, true)]
    [InlineData(HapticType.Selection, false)]
    public void Without_a_vibration_service_feedback_is_a_short_glow_over_everything(HapticType type, bool glows)
    {
        mUI.Start();
        Assert.IsType<ScreenPulseHaptics>(ClientServices.Haptics);
        LuTools.OpenDialog(DialogType.Loading);

        LuTools.Haptic(type);
        mUI.Host.Step();

        var pulse = Pulse();
        Assert.Equal(glows, pulse is { GameObject.ActiveInHierarchy: true } && pulse.GetAlpha() > 0);
        if (!glows)
            return;
        var overlay = mUI.UI.GetCavasOverlay()!.Transform;
        // The last child is drawn on top, so the glow also covers the Loading dialog opened before
        // it.
        Assert.Same(pulse!.Transform, overlay.GetChild(overlay.ChildCount - 1));
        // The extra 0.1 s is two frames of 0.05 s, enough to pass the end despite rounding.
        mUI.Host.StepSeconds(HapticPulseMono.DURATION + 0.1f);
        Assert.False(pulse.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_released_module_takes_its_glow_away_and_a_platform_vibration_service_is_kept()
    {
        mUI.Start();
        LuTools.Haptic(HapticType.Warning);
        var pulse = Pulse()!;
        Assert.True(pulse.GameObject.ActiveInHierarchy);

        mUI.UI.Release();
        Assert.Null(ClientServices.Haptics);
        Assert.False(pulse.GameObject.ActiveInHierarchy);

        var device = new RecordingHaptics();
        // Set before the new module's Init and its AfterEnterState message, so the module finds a
        // service already there and must not replace it.
        ClientServices.Haptics = device;
        var again = new UIMgr();
        again.Init("UI.UIMgr");
        LuTools.BoardcastEmptyEvent(MsgType.AfterEnterState);
        LuTools.Haptic(HapticType.Warning);

        Assert.Same(device, ClientServices.Haptics);
        Assert.Equal([HapticType.Warning], device.Played);
        // The device took the pulse, so the old glow object must stay hidden.
        Assert.False(pulse.GameObject.ActiveInHierarchy);
    }
}
