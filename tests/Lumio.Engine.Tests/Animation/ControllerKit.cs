/*
 * Builds clips, parameters, conditions and linked controllers for tests, and measures the yaw they
 * produce. Hold makes a clip with one constant bone rotation, Controller links such clips into a
 * layer by name, and Yaw turns the bone's rotation back into degrees for comparison.
 */
using System.Numerics;
using Lumio.Engine.Animation;

namespace Lumio.Engine.Tests.Animation;

/// <summary>Small clips and controllers built in code for the animator tests.</summary>
internal static class ControllerKit
{
    public static readonly Dictionary<string, AnimationClip> Clips = [];

    /// <summary>A clip that holds <paramref name="bone"/> turned <paramref name="degrees"/> about +Y for its whole length.</summary>
    public static AnimationClip Hold(string name, HumanBodyBones bone, float degrees, float length = 1, bool loop = true, params AnimationEvent[] events)
    {
        // Two keys, at 0 and at the clip's end, carry this same quaternion as x, y, z, w, so
        // sampling anywhere gives the same rotation.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        var clip = new AnimationClip
        {
            Name = name,
            Length = length,
            Loop = loop,
            Bones = [new BoneCurve { Bone = bone, Times = [0, length], Rotations = [q.X, q.Y, q.Z, q.W, q.X, q.Y, q.Z, q.W] }],
            Events = [.. events],
        };
        clip.Prepare();
        return clip;
    }

    public static AnimatorController Controller(IEnumerable<AnimationClip> clips, IEnumerable<AnimatorControllerParameter> parameters, AnimatorControllerLayer layer)
    {
        // Clip names are the motion paths, so two clips with the same name throw here.
        var table = clips.ToDictionary(c => c.Name);
        var controller = new AnimatorController { Name = "Test", Parameters = [.. parameters], Layers = [layer] };
        // A motion without a clip resolves to null, and linking then throws InvalidDataException.
        controller.Link(path => table.GetValueOrDefault(path));
        return controller;
    }

    public static AnimatorControllerParameter Param(string name, AnimatorControllerParameterType type = AnimatorControllerParameterType.Float)
        => new() { Name = name, Type = type };

    public static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0)
        => new() { Parameter = parameter, Mode = mode, Threshold = threshold };

    /// <summary>The head's yaw in degrees relative to the model.</summary>
    public static float Yaw(Objects.Transform bone)
    {
        // Turns +Z by the bone's local rotation and takes its angle in the XZ plane: 60° gives
        // (0.87, 0, 0.5) and Atan2 returns 60. Results run from −180 to 180.
        var forward = Vector3.Transform(Vector3.UnitZ, bone.LocalRotation);
        return MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
    }
}
