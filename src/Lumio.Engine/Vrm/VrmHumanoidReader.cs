using System.Text.Json;
using Lumio.Engine.Animation;

namespace Lumio.Engine.Vrm;

/// <summary>The humanoid bone map of a VRM file, by bone, as glTF node indices.</summary>
internal static class VrmHumanoidReader
{
    public static Dictionary<HumanBodyBones, int> Read(VrmDocument document)
    {
        var bones = new Dictionary<HumanBodyBones, int>();
        if (document.Vrm1 is { } vrm1)
        {
            foreach (var bone in ((JsonElement?)vrm1).Get("humanoid").Members("humanBones"))
            {
                if (ParseVrm1(bone.Name) is { } b && ((JsonElement?)bone.Value).Int("node") is var node and >= 0)
                    bones[b] = node;
            }
        }
        else if (document.Vrm0 is { } vrm0)
        {
            foreach (var entry in ((JsonElement?)vrm0).Get("humanoid").Array("humanBones"))
            {
                JsonElement? e = entry;
                if (e.String("bone") is { } name && Parse(name) is { } b && e.Int("node") is var node and >= 0)
                    bones[b] = node;
            }
        }
        return bones;
    }

    /// <summary>A level root's own bone map in its extras ("humanBones": name to node), as level groups carry it.</summary>
    public static Dictionary<HumanBodyBones, int> ReadLevel(VrmDocument document, int levelNode)
    {
        var bones = new Dictionary<HumanBodyBones, int>();
        foreach (var bone in document.Element("nodes", levelNode).Get("extras").Members("humanBones"))
        {
            var node = bone.Value.ValueKind == JsonValueKind.Number && bone.Value.TryGetInt32(out var n) ? n
                : ((JsonElement?)bone.Value).Int("node");
            if (ParseVrm1(bone.Name) is { } b && node >= 0)
                bones[b] = node;
        }
        return bones;
    }

    // 1.0 counts the thumb from the metacarpal; the engine's thumb starts one joint later.
    public static HumanBodyBones? ParseVrm1(string name) => name switch
    {
        "leftThumbMetacarpal" => HumanBodyBones.LeftThumbProximal,
        "leftThumbProximal" => HumanBodyBones.LeftThumbIntermediate,
        "rightThumbMetacarpal" => HumanBodyBones.RightThumbProximal,
        "rightThumbProximal" => HumanBodyBones.RightThumbIntermediate,
        _ => Parse(name),
    };

    private static HumanBodyBones? Parse(string name)
        => Enum.TryParse<HumanBodyBones>(name, ignoreCase: true, out var bone) && bone != HumanBodyBones.LastBone
            && !int.TryParse(name, out _) ? bone : null;
}
