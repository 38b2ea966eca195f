using Lumio.Client;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;

namespace UI;

/// <summary>
/// Vibration on a desktop: a short glow around the screen's edge over the overlay canvas, coloured
/// by the kind of feedback. The selection tick shows nothing, since pressed buttons already react.
/// </summary>
public sealed class ScreenPulseHaptics : IHapticsService
{
    public const string PULSE_OBJECT_NAME = "HapticPulse";

    private HapticPulseMono? mPulse;

    public void Play(HapticType type)
    {
        if (!TryGetLook(type, out var color, out var strength))
            return;
        var pulse = GetPulse();
        pulse?.Play(color, strength);
    }

    public void Stop()
    {
        if (mPulse is { IsDestroyed: false })
            mPulse.GameObject.SetActive(false);
    }

    /// <summary>Colour and strength (0..1) of each kind; false for kinds that show nothing.</summary>
    public static bool TryGetLook(HapticType type, out Color color, out float strength)
    {
        (color, strength) = type switch
        {
            HapticType.Success => (UITheme.Success, 0.8f),
            HapticType.Warning => (UITheme.Warning, 0.9f),
            HapticType.Failure => (UITheme.Danger, 1f),
            HapticType.LightImpact => (UITheme.Accent, 0.45f),
            HapticType.MediumImpact => (UITheme.Accent, 0.7f),
            HapticType.HeavyImpact => (UITheme.Primary, 1f),
            _ => (Color.Clear, 0f),
        };
        return strength > 0;
    }

    private HapticPulseMono? GetPulse()
    {
        if (mPulse is { IsDestroyed: false })
            return mPulse;
        var overlay = UIMgr.Inst()?.GetCavasOverlay();
        if (overlay is null || overlay.IsDestroyed)
            return null;
        var rt = UIFactory.Create(PULSE_OBJECT_NAME, overlay.Transform);
        rt.Stretch();
        var edge = rt.GameObject.AddComponent<Image>();
        edge.Color = Color.Clear;
        edge.RaycastTarget = false;
        edge.CornerRadius = HapticPulseMono.CORNER_RADIUS;
        mPulse = rt.GameObject.AddComponent<HapticPulseMono>();
        rt.GameObject.SetActive(false);
        return mPulse;
    }
}
