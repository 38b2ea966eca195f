/*
 * Animates one outline pulse on the Image beside it. Play stores colour and strength, restarts the
 * clock and activates the object; Update then advances unscaled time and redraws through Apply
 * until DURATION is reached.
 */
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;

namespace UI;

/// <summary>Fades a coloured edge in quickly and out again, then switches itself off.</summary>
public sealed class HapticPulseMono : Behaviour
{
    public const float CORNER_RADIUS = 36;
    public const float DURATION = 0.35f;
    public const float MAX_WIDTH = 22;
    private const float RISE = 0.06f;

    private Image? mEdge;
    private Color mColor;
    private float mStrength;
    private float mTime;

    public float GetAlpha() => mEdge?.OutlineColor.A ?? 0;

    public void Play(Color color, float strength)
    {
        mEdge ??= GameObject.GetComponent<Image>();
        mColor = color;
        mStrength = Math.Clamp(strength, 0, 1);
        mTime = 0;
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        mTime += Time.UnscaledDeltaTime;
        if (mTime >= DURATION)
        {
            GameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        if (mEdge is null)
            return;
        // Rises from 0 to 1 over 0.06 s, then falls to 0 over the remaining 0.29 s. Squaring
        // softens both ends: at 0.03 s and at 0.205 s t is 0.5, so full strength gives alpha 0.85
        // * 0.25, about 0.21.
        var t = mTime < RISE ? mTime / RISE : 1 - (mTime - RISE) / (DURATION - RISE);
        var level = mStrength * t * t;
        mEdge.OutlineColor = mColor.WithAlpha(0.85f * level);
        mEdge.OutlineWidth = MAX_WIDTH * mStrength;
    }
}
