/*
 * Describes faces as a small set of numbers, where each target names only what differs from the
 * defaults. Blink, for example, sets both eye openings to 0 and leaves the mouth at width 1 and
 * curve 0.35. AvatarBuilder takes the morph names of the face mesh from Targets in list order, so
 * moving an entry also moves its morph index.
 */
namespace Lumio.AvatarGen.Body;

/// <summary>The face in one expression, as shape parameters; a morph target is the difference to <see cref="Neutral"/>.</summary>
internal sealed record Expression(
    float OpenLeft = 1,
    float OpenRight = 1,
    float Happy = 0,
    float EyeScale = 1,
    float EyeTilt = 0,
    float MouthWidth = 1,
    float MouthCurve = 0.35f,
    float MouthOpen = 0,
    float BrowRaise = 0,
    float BrowTilt = 0)
{
    /// <summary>
    /// Uses the parameter defaults unchanged: open eyes, a closed mouth and a slight smile.
    /// Changing a default therefore also changes each target that does not set that value.
    /// </summary>
    public static Expression Neutral { get; } = new();

    /// <summary>The morph targets in the order they are stored; the names are the VRM expression presets.</summary>
    public static IReadOnlyList<(string Name, Expression Face)> Targets { get; } =
    [
        ("blink", new(OpenLeft: 0, OpenRight: 0)),
        ("blinkLeft", new(OpenLeft: 0)),
        ("blinkRight", new(OpenRight: 0)),
        ("happy", new(Happy: 1, MouthWidth: 1.25f, MouthCurve: 0.5f, MouthOpen: 0.6f, BrowRaise: 0.5f)),
        ("angry", new(OpenLeft: 0.72f, OpenRight: 0.72f, EyeTilt: 1, MouthWidth: 0.8f, MouthCurve: -0.4f, MouthOpen: 0.12f, BrowRaise: -0.4f, BrowTilt: -1)),
        ("sad", new(OpenLeft: 0.75f, OpenRight: 0.75f, EyeTilt: -1, MouthWidth: 0.72f, MouthCurve: -0.45f, MouthOpen: 0.05f, BrowTilt: 1)),
        ("relaxed", new(OpenLeft: 0.45f, OpenRight: 0.45f, Happy: 0.2f, MouthWidth: 1.05f, MouthCurve: 0.45f)),
        ("surprised", new(EyeScale: 1.2f, MouthWidth: 0.55f, MouthCurve: 0, MouthOpen: 0.8f, BrowRaise: 1.3f)),
        ("aa", new(MouthWidth: 1.0f, MouthCurve: 0.1f, MouthOpen: 1.0f)),
        ("ih", new(MouthWidth: 1.25f, MouthCurve: 0.15f, MouthOpen: 0.3f)),
        ("ou", new(MouthWidth: 0.45f, MouthCurve: 0, MouthOpen: 0.5f)),
        ("ee", new(MouthWidth: 1.4f, MouthCurve: 0.3f, MouthOpen: 0.38f)),
        ("oh", new(MouthWidth: 0.7f, MouthCurve: 0, MouthOpen: 0.75f)),
    ];
}
