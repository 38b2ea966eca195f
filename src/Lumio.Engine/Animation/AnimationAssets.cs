/*
 * Turns JSON files into ready-to-play clips and linked controllers. Register adds both loaders to
 * the resource state, keyed by file ending. Each loader deserializes the file, names an unnamed
 * asset after it, then finishes the object with Prepare or Link before returning it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumio.Engine.Assets;

namespace Lumio.Engine.Animation;

/// <summary>The resource loaders of clips (".anim.json") and controllers (".controller.json").</summary>
internal static class AnimationAssets
{
    public const string ClipExtension = ".anim.json";
    public const string ControllerExtension = ".controller.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static void Register(Resources.State resources)
    {
        resources.Loaders.Add((ClipExtension, LoadClip));
        resources.Loaders.Add((ControllerExtension, LoadController));
    }

    public static AnimationClip LoadClip(string file)
    {
        var clip = Read<AnimationClip>(file);
        if (clip.Name.Length == 0)
            clip.Name = StemOf(file, ClipExtension);
        // Sampling reads the key tables built here, and bad key data throws here instead of during
        // playback.
        clip.Prepare();
        return clip;
    }

    private static AnimatorController LoadController(string file)
    {
        var controller = Read<AnimatorController>(file);
        if (controller.Name.Length == 0)
            controller.Name = StemOf(file, ControllerExtension);
        // Link receives the resource loader as a callback, through which clips can be fetched by
        // path.
        controller.Link(Resources.Load<AnimationClip>);
        return controller;
    }

    private static T Read<T>(string file)
        => JsonSerializer.Deserialize<T>(File.ReadAllText(file), JsonOptions) ?? throw new InvalidDataException("the file holds null");

    /// <summary>
    /// Cuts the whole double ending, so "walk.anim.json" gives "walk", where
    /// GetFileNameWithoutExtension would leave "walk.anim". The file name must end with the given
    /// extension.
    /// </summary>
    private static string StemOf(string file, string extension)
    {
        var name = Path.GetFileName(file);
        return name[..^extension.Length];
    }
}
