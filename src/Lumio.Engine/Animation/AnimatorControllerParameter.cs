namespace Lumio.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name { get; set; } = "";

    public AnimatorControllerParameterType Type { get; set; }

    /// <summary>Starting value; ints and bools (0 or 1) are stored as floats.</summary>
    public float Default { get; set; }
}
