/*
 * Produces the JSON fragments that VrmExporter places in the file: Vrm for the avatar description,
 * Springs for secondary motion and MToon for one material. The methods change no shared state and
 * build new nodes on each call. Models refer to bones by Index, so Vrm and Springs translate them
 * through boneNodes, whose values are glTF node numbers and must be assigned before either is
 * called. Material colours are converted from sRGB to linear on the way out.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumio.AvatarGen.Body;

namespace Lumio.AvatarGen.Export;

/// <summary>The JSON of the VRM 1.0 extensions.</summary>
internal static class VrmJson
{
    /// <summary>Expressions that replace the eyes or the mouth block blinking or lip-sync on top of them.</summary>
    private static readonly Dictionary<string, (string Blink, string Mouth)> Overrides = new()
    {
        ["happy"] = ("block", "blend"),
        ["surprised"] = ("block", "block"),
        ["angry"] = ("blend", "blend"),
        ["sad"] = ("blend", "blend"),
        ["relaxed"] = ("block", "none"),
    };

    public static JsonObject Vrm(AvatarModel model, int[] boneNodes, int faceNode, int[] meshNodes)
    {
        var humanBones = new JsonObject();
        foreach (var bone in model.Skeleton.Bones.Where(b => b.Humanoid is not null))
            humanBones[bone.Humanoid!] = new JsonObject { ["node"] = boneNodes[bone.Index] };
        var preset = new JsonObject();
        // The counter serves as both expression number and morph target index, so the face mesh
        // must list its targets in the order of Expression.Targets.
        for (var i = 0; i < Expression.Targets.Count; i++)
        {
            var name = Expression.Targets[i].Name;
            // Expressions without an entry leave blinking and the mouth alone: happy yields block
            // and blend, while a name missing from the table yields none and none.
            var (blink, mouth) = Overrides.GetValueOrDefault(name, ("none", "none"));
            preset[name] = new JsonObject
            {
                ["morphTargetBinds"] = new JsonArray(new JsonObject { ["node"] = faceNode, ["index"] = i, ["weight"] = 1.0f }),
                ["isBinary"] = false,
                ["overrideBlink"] = blink,
                ["overrideLookAt"] = "none",
                ["overrideMouth"] = mouth,
            };
        }
        // Maps gaze angle linearly to eye rotation in degrees, capped at the 90 degree input:
        // range(10) turns 45 degrees into 5, and anything past 90 into 10.
        var range = (float output) => new JsonObject { ["inputMaxValue"] = 90f, ["outputScale"] = output };
        return new JsonObject
        {
            ["specVersion"] = "1.0",
            ["meta"] = new JsonObject
            {
                ["name"] = model.Look.Name,
                ["version"] = "1.0",
                ["authors"] = new JsonArray("Lumio"),
                ["copyrightInformation"] = "Lumio",
                ["licenseUrl"] = "https://vrm.dev/licenses/1.0/",
                ["avatarPermission"] = "everyone",
                ["allowExcessivelyViolentUsage"] = false,
                ["allowExcessivelySexualUsage"] = false,
                ["commercialUsage"] = "corporation",
                ["allowPoliticalOrReligiousUsage"] = false,
                ["allowAntisocialOrHateUsage"] = false,
                ["creditNotation"] = "required",
                ["allowRedistribution"] = false,
                ["modification"] = "prohibited",
            },
            ["humanoid"] = new JsonObject { ["humanBones"] = humanBones },
            ["firstPerson"] = new JsonObject
            {
                ["meshAnnotations"] = new JsonArray([.. meshNodes.Select(n => new JsonObject { ["node"] = n, ["type"] = "auto" })]),
            },
            ["lookAt"] = new JsonObject
            {
                ["offsetFromHeadBone"] = VrmExporter.Vec(model.LookAtOffset),
                ["type"] = "bone",
                ["rangeMapHorizontalInner"] = range(10),
                ["rangeMapHorizontalOuter"] = range(10),
                ["rangeMapVerticalDown"] = range(8),
                ["rangeMapVerticalUp"] = range(8),
            },
            ["expressions"] = new JsonObject { ["preset"] = preset, ["custom"] = new JsonObject() },
        };
    }

    public static JsonObject Springs(AvatarModel model, int[] boneNodes)
    {
        // A group exists only through the colliders that name it, and its place in this list is
        // its glTF index. Each group a spring refers to must therefore occur here, as IndexOf
        // returns -1 for an unknown name.
        var groups = model.Colliders.Select(c => c.Group).Distinct().ToList();
        var colliders = new JsonArray();
        foreach (var c in model.Colliders)
        {
            // A tail makes the collider a capsule from Offset to the tail; without one it is a
            // sphere. Both points are local to the bone's node.
            var shape = c.Tail is { } tail
                ? new JsonObject { ["capsule"] = new JsonObject { ["offset"] = VrmExporter.Vec(c.Offset), ["radius"] = c.Radius, ["tail"] = VrmExporter.Vec(tail) } }
                : new JsonObject { ["sphere"] = new JsonObject { ["offset"] = VrmExporter.Vec(c.Offset), ["radius"] = c.Radius } };
            colliders.Add(new JsonObject { ["node"] = boneNodes[c.Bone.Index], ["shape"] = shape });
        }
        // Members are listed by position in model.Colliders, which matches the order of the loop
        // above. Colliders in groups head, torso, head give head the members 0 and 2, and torso
        // the member 1.
        var colliderGroups = new JsonArray([.. groups.Select(g => new JsonObject
        {
            ["name"] = g,
            ["colliders"] = new JsonArray([.. model.Colliders.Select((c, i) => (c, i)).Where(x => x.c.Group == g).Select(x => JsonValue.Create(x.i))]),
        })]);
        // The joints of a spring share its settings. They must run from root to tip, because VRM
        // takes each as a descendant of the one before.
        var springs = new JsonArray([.. model.Springs.Select(s => new JsonObject
        {
            ["name"] = s.Name,
            ["joints"] = new JsonArray([.. s.Joints.Select(j => new JsonObject
            {
                ["node"] = boneNodes[j.Index],
                ["hitRadius"] = s.HitRadius,
                ["stiffness"] = s.Stiffness,
                ["gravityPower"] = s.Gravity,
                ["gravityDir"] = new JsonArray(0f, -1f, 0f),
                ["dragForce"] = s.Drag,
            })]),
            ["colliderGroups"] = new JsonArray([.. s.ColliderGroups.Select(g => JsonValue.Create(groups.IndexOf(g)))]),
        })]);
        return new JsonObject { ["specVersion"] = "1.0", ["colliders"] = colliders, ["colliderGroups"] = colliderGroups, ["springs"] = springs };
    }

    public static JsonObject MToon(Material m)
    {
        // A black matcap and rim colour add no light, so the other rim values have no visible
        // effect. The outline switches mode and width together; 0.004 is 4 mm, as world
        // coordinates are in metres.
        var mtoon = new JsonObject
        {
            ["specVersion"] = "1.0",
            ["transparentWithZWrite"] = false,
            ["renderQueueOffsetNumber"] = 0,
            ["shadeColorFactor"] = Linear(m.Shade),
            ["shadingShiftFactor"] = m.ShadingShift,
            ["shadingToonyFactor"] = m.Toony,
            ["giEqualizationFactor"] = 0.9f,
            ["matcapFactor"] = new JsonArray(0f, 0f, 0f),
            ["parametricRimColorFactor"] = new JsonArray(0f, 0f, 0f),
            ["rimLightingMixFactor"] = 1f,
            ["parametricRimFresnelPowerFactor"] = 5f,
            ["parametricRimLiftFactor"] = 0f,
            ["outlineWidthMode"] = m.Outline ? "worldCoordinates" : "none",
            ["outlineWidthFactor"] = m.Outline ? 0.004f : 0f,
            ["outlineColorFactor"] = Linear(m.OutlineColor),
            ["outlineLightingMixFactor"] = 1f,
            ["uvAnimationScrollXSpeedFactor"] = 0f,
            ["uvAnimationScrollYSpeedFactor"] = 0f,
            ["uvAnimationRotationSpeedFactor"] = 0f,
        };
        // glTF wants four components here; alpha is added after the conversion because it is not a
        // colour value and stays 1.
        var baseColor = Linear(m.Base);
        baseColor.Add(1f);
        return new JsonObject
        {
            ["name"] = m.Name,
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = baseColor, ["metallicFactor"] = 0f, ["roughnessFactor"] = 1f },
            ["alphaMode"] = "OPAQUE",
            ["doubleSided"] = false,
            ["extensions"] = new JsonObject { ["VRMC_materials_mtoon"] = mtoon },
        };
    }

    /// <summary>
    /// The sRGB decoding curve, for inputs in 0..1: a straight piece near black and a power above
    /// it, so 0.04 gives about 0.0031 and 0.5 about 0.214.
    /// </summary>
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static JsonArray Linear(Vector3 c) => new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));
}
