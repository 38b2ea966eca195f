/*
 * Tests one controller parameter against a mode and threshold. Linking first resolves the
 * parameter's name to an index, and Holds then judges the float value it is handed.
 */
namespace Lumio.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,

    /// <summary>Bool is clear.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";

    public AnimatorConditionMode Mode { get; set; }

    public float Threshold { get; set; }

    /// <summary>
    /// Position in the controller's Parameters list, -1 until linking resolves the name.
    /// </summary>
    internal int ParameterIndex = -1;

    /// <summary>
    /// Types other than Float are truncated before equality tests, so 2 equals a threshold of 2.9.
    /// </summary>
    internal bool Holds(float value, AnimatorControllerParameterType type) => Mode switch
    {
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => type == AnimatorControllerParameterType.Float ? value == Threshold : (int)value == (int)Threshold,
        AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Float ? value != Threshold : (int)value != (int)Threshold,
        _ => false,
    };
}
