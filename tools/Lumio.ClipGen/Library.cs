/*
 * Turns the procedural poses and the controllers into JSON texts with relative paths, without
 * touching the disk. Files is what Program calls: it runs through AllClips, where Build samples a
 * pose function into key arrays, then asks Controllers for each level, and passes everything
 * through Serialize. Rounding, sorted bones and fixed line endings keep the output repeatable, so
 * a change to any of them alters the checked-in files.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumio.Engine.Animation;

namespace Lumio.ClipGen;

/// <summary>The locomotion clips and the three level controllers, as the files they are checked in as.</summary>
public static class Library
{
    /// <summary>
    /// Shared by clips and controllers: null properties are left out and enums are written by name,
    /// so renaming an enum member changes the files.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Used both for the clip paths and for the motion names inside the controllers, which keeps
    /// the two in agreement.
    /// </summary>
    private const string ANIMATIONS = "Animations/";

    /// <summary>(path below Resources, text) of every file, in a fixed order; the same bytes on every run.</summary>
    public static IReadOnlyList<(string Path, string Text)> Files()
    {
        var files = new List<(string, string)>();
        foreach (var clip in AllClips())
            files.Add((ANIMATIONS + clip.Name + ".anim.json", Serialize(clip)));
        for (var level = 1; level <= 3; level++)
            files.Add(($"Animators/Locomotions_LOD{level}.controller.json", Serialize(Controllers.Locomotions(level, ANIMATIONS))));
        return files;
    }

    /// <summary>
    /// Builds the clips lazily, anew on each enumeration. Key counts include both ends: 33 keys
    /// over 8 s are 32 steps of 0.25 s.
    /// </summary>
    public static IEnumerable<AnimationClip> AllClips()
    {
        yield return Build("WAIT00", 8, true, 33, Clips.Breathe);
        // The face returns to Neutral at 4.6 s, ahead of 95% of the clip (4.75 s).
        yield return Build("WAIT01", 5, false, 41, Clips.LookAround,
            new AnimationEvent { Time = 0.6f, Function = "OnCallChangeFace", Parameter = "Fun" },
            new AnimationEvent { Time = 4.6f, Function = "OnCallChangeFace", Parameter = "Neutral" });
        yield return Build("WAIT02", 4, false, 33, Clips.Stretch,
            new AnimationEvent { Time = 1.6f, Function = "OnCallChangeFace", Parameter = "Relaxed" },
            new AnimationEvent { Time = 3.7f, Function = "OnCallChangeFace", Parameter = "Neutral" });
        yield return Build("Walk", 1, true, 17, Clips.Walk);
        yield return Build("Run", 0.66f, true, 17, Clips.Run);
        yield return Build("TurnLeft", 0.8f, true, 13, p => Clips.Turn(p, left: true));
        yield return Build("TurnRight", 0.8f, true, 13, p => Clips.Turn(p, left: false));
    }

    /// <summary>
    /// Needs at least two keys, since phase divides by keys - 1. The pose function has to set the
    /// same bones at every phase: the list comes from the first pose, and a bone absent later
    /// throws.
    /// </summary>
    private static AnimationClip Build(string name, float length, bool loop, int keys, Func<float, Pose> pose, params AnimationEvent[] events)
    {
        var times = new float[keys];
        var poses = new Pose[keys];
        for (var i = 0; i < keys; i++)
        {
            var phase = (float)i / (keys - 1);
            times[i] = Round(phase * length);
            // A loop's last key is its first again, exactly.
            poses[i] = pose(loop && i == keys - 1 ? 0 : phase);
        }
        var clip = new AnimationClip { Name = name, Length = length, Loop = loop, Events = [.. events] };
        // Sorted by enum value, so the order in which a pose sets its bones doesn't reach the
        // file.
        foreach (var bone in poses[0].Bones.Keys.Order())
        {
            // Four floats per key, X Y Z W: key 2 fills 8 to 11. All curves share one times array.
            var values = new float[keys * 4];
            for (var i = 0; i < keys; i++)
            {
                var q = poses[i].Bones[bone];
                values[i * 4] = Round(q.X);
                values[i * 4 + 1] = Round(q.Y);
                values[i * 4 + 2] = Round(q.Z);
                values[i * 4 + 3] = Round(q.W);
            }
            clip.Bones.Add(new BoneCurve { Bone = bone, Times = times, Rotations = values });
        }
        var hips = new float[keys * 3];
        for (var i = 0; i < keys; i++)
        {
            hips[i * 3] = Round(poses[i].Hips.X);
            hips[i * 3 + 1] = Round(poses[i].Hips.Y);
            hips[i * 3 + 2] = Round(poses[i].Hips.Z);
        }
        clip.HipsOffset = new VectorCurve { Times = times, Values = hips };
        return clip;
    }

    private static float Round(float value)
    {
        // A tiny negative such as -0.00003 rounds to negative zero, which would be written as
        // "-0"; the comparison turns it into plain 0.
        var r = MathF.Round(value, 4);
        return r == 0 ? 0 : r;
    }

    private static string Serialize<T>(T value) => JsonSerializer.Serialize(value, JsonOptions).ReplaceLineEndings("\n") + "\n";
}
