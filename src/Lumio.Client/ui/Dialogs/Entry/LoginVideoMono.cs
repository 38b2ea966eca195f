using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;

namespace UI;

/// <summary>
/// The entry screen's moving background: each child drifts upward in a slow loop, swaying and
/// breathing, so the screen feels alive behind the sign-in card.
/// </summary>
public sealed class LoginVideoMono : Behaviour
{
    /// <summary>Canvas units the loop covers, from below the bottom edge to above the top.</summary>
    public float mTravel = 2400;

    /// <summary>Seconds one child takes for the loop.</summary>
    public float mPeriod = 26;

    private readonly List<(RectTransform Rect, Vector2 Home, float Phase)> mFloaters = [];

    protected override void Start()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is RectTransform rt)
                mFloaters.Add((rt, rt.AnchoredPosition, i * 0.6180339f % 1));
        }
    }

    protected override void Update()
    {
        var t = Time.TimeSinceStart;
        foreach (var (rect, home, phase) in mFloaters)
        {
            var loop = (t / mPeriod + phase) % 1;
            var sway = MathF.Sin((t * 0.7f + phase * 9) % MathF.Tau) * 36;
            rect.AnchoredPosition = new Vector2(home.X + sway, home.Y - loop * mTravel);
            var breathe = 1 + 0.06f * MathF.Sin((t * 1.3f + phase * 5) % MathF.Tau);
            rect.LocalScale = new Vector3(breathe, breathe, 1);
        }
    }
}
