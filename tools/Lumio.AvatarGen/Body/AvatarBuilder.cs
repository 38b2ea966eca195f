/*
 * Assembles a whole character from a look and searches for the mesh detail that meets a level's
 * triangle budget. Level calls Build repeatedly with a changed quality, and each Build starts from
 * a new skeleton, palette and springs list. The part builders share these, and hair and animal
 * parts fill the springs list before the model is made.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Body;

/// <summary>Builds a character at a level; the detail is fitted so the level lands on its triangle budget.</summary>
internal static class AvatarBuilder
{
    public static readonly int[] Budgets = [8000, 3000, 1000];

    public static AvatarModel Level(Look look, int level)
    {
        var budget = Budgets[level - 1];
        var quality = 1f;
        var model = Build(look, level, quality);
        // Rings and segments both scale with quality, so triangles grow roughly with its square,
        // hence the root. With 10000 triangles for a budget of 8000, quality is multiplied by
        // 0.894 and then 0.99. The search stops early only within 3 percent and not over budget;
        // after eight rebuilds the last model is returned.
        for (var i = 0; i < 8; i++)
        {
            var ratio = budget / (float)model.TriangleCount;
            if (MathF.Abs(ratio - 1) < 0.03f && model.TriangleCount <= budget)
                break;
            quality *= MathF.Sqrt(ratio) * (model.TriangleCount > budget ? 0.99f : 1f);
            model = Build(look, level, quality);
        }
        return model;
    }

    public static AvatarModel Build(Look look, int level, float quality)
    {
        var p = new Proportions(look);
        var rig = HumanRig.Build(p);
        var pal = new Palette(look, level == 1);
        var springs = new List<SpringChain>();
        var body = new MeshBuilder("Body", []);
        new BodyBuilder(look, p, rig, pal, quality).Build(body);
        new HairBuilder(look, p, rig, pal, quality, springs).Build(body);
        new AnimalParts(look, p, rig, pal, quality, springs).Build(body);
        var face = new MeshBuilder("Face", [.. Expression.Targets.Select(t => t.Name)]);
        new FaceBuilder(p, rig, pal, quality).Build(face);
        var head = rig.Human("head");
        var colliders = new List<Collider>
        {
            new("Head", head, p.HeadCentre - head.Position, MathF.Min(p.HeadHalfWidth, p.HeadHalfDepth) * 0.92f),
            new("Body", rig.Human("upperChest"), new Vector3(-0.45f * p.ShoulderHalf, 0, 0), p.ShoulderHalf * 0.5f, new Vector3(0.45f * p.ShoulderHalf, 0, 0)),
            new("Body", rig.Human("chest"), new Vector3(0, 0, p.Belly * 0.5f), p.WaistHalf * 0.95f),
            new("Body", rig.Human("hips"), new Vector3(0, -0.05f * p.TorsoLength, 0), p.HipHalf * 0.9f),
        };
        // The midpoint between the eyes is stored relative to the head bone.
        var eyes = (rig.Human("leftEye").Position + rig.Human("rightEye").Position) / 2;
        return new AvatarModel(look.Id + "_LODChain_LOD" + level, look, rig, body, face, springs, colliders, eyes - head.Position);
    }
}
