/*
 * Builds the human part of the body as overlapping lofts, all added to one mesh. Each method
 * sweeps a cross-section along a path, picks a material from the position t along the path and the
 * angle a around it, and weights the vertices to a short list of nearby bones. Clothes are mostly
 * not separate geometry: the outfit changes colours and thickens the surface, and only the skirt
 * and hood add meshes. Sizes come from the proportions and ring counts from quality, so the
 * skeleton must be built from the same proportions.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Body;

/// <summary>Torso, neck, head, limbs, hands and shoes, with the outfit painted on as material regions and hems.</summary>
internal sealed class BodyBuilder(Look look, Proportions p, Skeleton rig, Palette pal, float quality)
{
    /// <summary>
    /// The minimum keeps a part's shape recognisable when quality is low.
    /// </summary>
    private int N(int baseCount, int min) => Math.Max(min, (int)MathF.Round(baseCount * quality));

    public void Build(MeshBuilder mesh)
    {
        Torso(mesh);
        Neck(mesh);
        // The head follows one bone with full weight, so it never deforms when the neck bends.
        mesh.Add(p.Head.Mesh(N(18, 6), N(26, 8), pal.Skin), _ => SkinWeight.Single(rig.Human("head")));
        // Side 1 is the left at positive X and -1 the right; the methods use it both to mirror
        // coordinates and to choose bone names.
        foreach (var side in new[] { 1, -1 })
        {
            Arm(mesh, side);
            Hand(mesh, side);
            Leg(mesh, side);
            Shoe(mesh, side);
        }
        if (look.Outfit == Outfit.Dress)
            Skirt(mesh);
        if (look.Outfit == Outfit.Hoodie)
            Hood(mesh);
    }

    /// <summary>
    /// Looks the bones up by name, so the names must exist in the skeleton. A short list also stops
    /// a vertex from being pulled by a near but unrelated bone, such as the opposite hand.
    /// </summary>
    private Bone[] Humans(params string[] names) => [.. names.Select(rig.Human)];

    private void Torso(MeshBuilder mesh)
    {
        var w = p.ShoulderHalf;
        var width = new Curve((0, p.HipHalf * 0.8f), (0.14f, p.HipHalf), (0.4f, p.WaistHalf), (0.72f, w * 0.95f), (0.88f, w), (1f, w * 0.55f));
        // The belly is added to the front only, in full at t 0.38 and fading above and below it,
        // so the back stays the same for any belly size.
        var front = new Curve((0, p.TorsoDepth * 0.8f), (0.2f, p.TorsoDepth + (p.Belly * 0.6f)), (0.38f, p.TorsoDepth + p.Belly), (0.7f, p.TorsoDepth * 1.02f + (p.Belly * 0.4f)), (1f, p.TorsoDepth * 0.7f));
        var back = new Curve((0, p.TorsoDepth * 0.85f), (0.16f, p.TorsoDepth * 1.05f), (0.45f, p.TorsoDepth * 0.85f), (0.8f, p.TorsoDepth * 0.95f), (1f, p.TorsoDepth * 0.7f));
        // The waist height as a share of the torso, in the same 0 to 1 range as t. A waist 0.2
        // above the crotch on a torso 0.5 long gives 0.4. The ridge and the colour change both use
        // it, so they stay together.
        var waistT = (p.WaistY - p.CrotchY) / p.TorsoLength;
        var loft = new Loft
        {
            Path = [new Vector3(0, p.CrotchY, 0), new Vector3(0, p.Y(0.5f), 0.004f * p.TorsoLength), new Vector3(0, p.NeckBaseY + (0.02f * p.TorsoLength), -0.02f * p.TorsoLength)],
            Width = width,
            FrontDepth = front,
            BackDepth = back,
            Rings = N(20, 6),
            Segments = N(26, 8),
            RoundStart = 0.16f,
            RoundEnd = 0.12f,
            Bump = (t, _) => 1 + (0.035f * Hem(t, waistT)),
            Material = (t, a) => TorsoMaterial(t, a, waistT),
        };
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, Humans("hips", "spine", "chest", "upperChest", "neck", "leftShoulder", "rightShoulder", "leftUpperLeg", "rightUpperLeg"), 5));
    }

    /// <summary>
    /// Chooses the torso colour, where t runs from crotch to neck and a sine of 1 points forward.
    /// </summary>
    private Material TorsoMaterial(float t, float a, float waistT)
    {
        var front = MathF.Sin(a) > 0.45f;
        // The jumpsuit gets a belt 0.035 to either side of the waist. Overalls continue above the
        // waist as a bib up to t 0.74: the cosine limit of 0.55 keeps about 33 degrees to each
        // side of straight ahead, and the front test removes the matching area on the back. Other
        // outfits change colour at the waist.
        return look.Outfit switch
        {
            Outfit.Jumpsuit => MathF.Abs(t - waistT) < 0.035f ? pal.Accent : pal.Top,
            Outfit.Overalls => t < waistT || (front && t < 0.74f && MathF.Abs(MathF.Cos(a)) < 0.55f) ? pal.Bottom : pal.Top,
            Outfit.Dress => pal.Top,
            _ => t < waistT ? pal.Bottom : pal.Top,
        };
    }

    /// <summary>A soft ridge at a hem, so cloth edges catch the light.</summary>
    private static float Hem(float t, float at) => MathF.Exp(-MathF.Pow((t - at) / 0.03f, 2));

    /// <summary>
    /// Both ends run into the torso and the head, which hides the open joins. The jumpsuit and
    /// hoodie colour the neck as a collar.
    /// </summary>
    private void Neck(MeshBuilder mesh)
    {
        var r = p.HeadHalfWidth * 0.3f;
        var loft = new Loft
        {
            Path = [new Vector3(0, p.NeckBaseY - (0.06f * p.TorsoLength), -0.01f), new Vector3(0, p.HeadCentre.Y - (0.55f * p.HeadHalfHeight), 0)],
            Width = new Curve((0, r * 1.25f), (0.5f, r), (1, r)),
            Rings = N(5, 3),
            Segments = N(14, 6),
            Material = (_, _) => look.Outfit == Outfit.Jumpsuit || look.Outfit == Outfit.Hoodie ? pal.Top : pal.Skin,
        };
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, Humans("upperChest", "neck", "head"), 6));
    }

    private void Arm(MeshBuilder mesh, int side)
    {
        var r = p.ArmRadius;
        // The position on the arm where the sleeve ends. Cloth before it is 5 percent thicker, and
        // the hem adds a further 8 percent at the edge itself, which falls to about 3 percent at a
        // distance of 0.03.
        var sleeve = look.LongSleeves ? 0.95f : 0.36f;
        // The arm starts well inside the shoulder, so no gap shows between it and the torso.
        var x0 = side * p.ShoulderHalf * 0.45f;
        var loft = new Loft
        {
            Path = [new Vector3(x0, p.ShoulderY, 0), new Vector3(side * p.WristX, p.ShoulderY, 0)],
            Width = new Curve((0, r * 1.15f), (0.3f, r * 1.05f), (0.55f, r * 0.86f), (0.8f, r * 0.82f), (1f, r * 0.72f)),
            Rings = N(16, 5),
            Segments = N(14, 6),
            RoundStart = 0.2f,
            CapEnd = true,
            Bump = (t, _) => 1 + (t < sleeve ? 0.05f : 0) + (0.08f * Hem(t, sleeve)),
            Material = (t, _) => t < sleeve && look.Outfit != Outfit.Dress ? pal.Top : look.Outfit == Outfit.Dress && t < 0.2f ? pal.Top : pal.Skin,
        };
        var n = side > 0 ? "left" : "right";
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, Humans("upperChest", n + "Shoulder", n + "UpperArm", n + "LowerArm", n + "Hand"), 6));
    }

    /// <summary>
    /// Models the fingers as one mitten shape plus a separate thumb. The whole mitten bends with
    /// the index finger bones, since no other finger is in its bone list.
    /// </summary>
    private void Hand(MeshBuilder mesh, int side)
    {
        var hl = p.HandLength;
        var depth = HumanRig.HandDepth(p);
        var thick = p.ArmRadius * 0.62f;
        // The palm begins 6 percent of the hand length before the wrist, so it overlaps the end of
        // the arm.
        var palm = new Loft
        {
            Path = [new Vector3(side * (p.WristX - (0.06f * hl)), p.ShoulderY, 0), new Vector3(side * (p.WristX + hl), p.ShoulderY, 0)],
            Width = new Curve((0, thick * 0.9f), (0.4f, thick), (1, thick * 0.9f)),
            FrontDepth = new Curve((0, depth * 0.75f), (0.45f, depth), (1, depth * 0.95f)),
            Rings = N(10, 4),
            Segments = N(12, 6),
            RoundStart = 0.25f,
            RoundEnd = 0.4f,
            Material = (_, _) => pal.Skin,
        };
        var n = side > 0 ? "left" : "right";
        mesh.Add(palm.Build(), v => SkinWeight.ByDistance(v, Humans(n + "LowerArm", n + "Hand", n + "IndexProximal", n + "IndexIntermediate", n + "IndexDistal"), 6));
        // The thumb path is taken from the bones themselves, which keeps mesh and joints aligned
        // if the rig moves the thumb.
        var meta = rig.Human(n + "ThumbMetacarpal");
        var thumb = new Loft
        {
            Path = [meta.Position, rig.Human(n + "ThumbProximal").Position, rig.Human(n + "ThumbDistal").Tail],
            Front = Vector3.UnitY,
            Width = new Curve((0, thick * 0.8f), (1, thick * 0.62f)),
            Rings = N(7, 3),
            Segments = N(9, 5),
            RoundStart = 0.2f,
            RoundEnd = 0.3f,
            Material = (_, _) => pal.Skin,
        };
        mesh.Add(thumb.Build(), v => SkinWeight.ByDistance(v, Humans(n + "Hand", n + "ThumbMetacarpal", n + "ThumbProximal", n + "ThumbDistal"), 6));
    }

    private void Leg(MeshBuilder mesh, int side)
    {
        var r = p.ThighRadius;
        // The position on the leg where the cloth ends, from 0 at the hip to 1 near the ankle. The
        // dress uses -1, which no t can be below, so the leg has no cloth and the hem ridge
        // vanishes. TeeShorts and Hoodie take the default of 0.3.
        var hem = look.Outfit switch
        {
            Outfit.TeeTrousers or Outfit.Jumpsuit => 0.93f,
            Outfit.Overalls => 0.62f,
            Outfit.Dress => -1f,
            _ => 0.3f,
        };
        var x = side * p.LegX;
        // The path starts above the hip, inside the torso, and stops at 0.7 of the ankle height,
        // inside the shoe. For shorts, dress and hoodie the part beyond 0.85 becomes a sock.
        var loft = new Loft
        {
            Path = [new Vector3(x, p.HipY + (0.05f * p.TorsoLength), 0), new Vector3(x, p.KneeY, 0.005f), new Vector3(x, p.AnkleY * 0.7f, 0)],
            Front = Vector3.UnitZ,
            Width = new Curve((0, r * 1.05f), (0.3f, r * 0.9f), (0.5f, r * 0.7f), (0.68f, r * 0.72f), (1f, r * 0.55f)),
            Rings = N(16, 5),
            Segments = N(14, 6),
            RoundStart = 0.1f,
            Bump = (t, _) => 1 + (t < hem ? 0.05f : 0) + (0.07f * Hem(t, hem)),
            Material = (t, _) => t < hem ? pal.Bottom : t > 0.85f && look.Outfit is Outfit.TeeShorts or Outfit.Dress or Outfit.Hoodie ? pal.Accent : pal.Skin,
        };
        var n = side > 0 ? "left" : "right";
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, Humans("hips", n + "UpperLeg", n + "LowerLeg", n + "Foot"), 6));
    }

    private void Shoe(MeshBuilder mesh, int side)
    {
        var x = side * p.LegX;
        var fl = p.FootLength;
        var hw = p.FootHalfWidth;
        // The shoe's centre line lies at half of this height and its lower depth is also half, so
        // along the heel and middle the underside rests at about y 0.
        var top = p.AnkleY * 1.25f;
        // The path covers one foot length, from 0.3 behind the ankle to 0.7 ahead. Front is up
        // here, so a negative sine means the underside, and below -0.55 it gets the sole colour.
        var loft = new Loft
        {
            Path = [new Vector3(x, top * 0.5f, -0.3f * fl), new Vector3(x, top * 0.5f, 0.15f * fl), new Vector3(x, top * 0.42f, 0.7f * fl)],
            Front = Vector3.UnitY,
            Width = new Curve((0, hw * 0.9f), (0.5f, hw), (1, hw * 1.02f)),
            FrontDepth = new Curve((0, top * 0.75f), (0.35f, top * 0.8f), (1f, top * 0.5f)),
            BackDepth = Curve.Constant(top * 0.5f),
            Rings = N(12, 4),
            Segments = N(14, 6),
            RoundStart = 0.3f,
            RoundEnd = 0.35f,
            Material = (t, a) => t > 0.04f && t < 0.96f && MathF.Sin(a) < -0.55f ? pal.Sole : pal.Shoes,
        };
        var n = side > 0 ? "left" : "right";
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, Humans(n + "LowerLeg", n + "Foot", n + "Toes"), 8));
    }

    /// <summary>
    /// A flared tube over the hips and thighs. Both upper legs are among its bones, so it follows
    /// them when they move.
    /// </summary>
    private void Skirt(MeshBuilder mesh)
    {
        var top = p.WaistY + (0.04f * p.TorsoLength);
        // The hem hangs above the knee by 15 percent of the distance from knee to hip.
        var hemY = p.KneeY + ((p.HipY - p.KneeY) * 0.15f);
        // The ripple makes seven folds around the skirt. It is multiplied by t, so the waist stays
        // smooth and the hem varies by 5 percent either way.
        var loft = new Loft
        {
            Path = [new Vector3(0, top, 0), new Vector3(0, hemY, -0.005f)],
            Width = new Curve((0, p.WaistHalf * 0.98f), (0.4f, p.HipHalf * 1.15f), (1, p.HipHalf * 1.5f)),
            FrontDepth = new Curve((0, p.TorsoDepth + p.Belly), (0.4f, p.TorsoDepth * 1.2f + p.Belly), (1, p.TorsoDepth * 1.55f + p.Belly)),
            BackDepth = new Curve((0, p.TorsoDepth), (0.4f, p.TorsoDepth * 1.3f), (1, p.TorsoDepth * 1.55f)),
            Rings = N(9, 3),
            Segments = N(28, 8),
            CapStart = false,
            EndPoleLift = (top - hemY) * 0.7f,
            Bump = (t, a) => 1 + (0.05f * t * MathF.Cos(7 * a)),
            Material = (t, _) => t > 0.9f ? pal.Accent : pal.Top,
        };
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, Humans("hips", "spine", "leftUpperLeg", "rightUpperLeg"), 3));
    }

    /// <summary>
    /// A rolled hood lying behind the neck. The path runs from shoulder to shoulder with its middle
    /// lower and further back, so it curves around the nape. It is weighted to the upper chest and
    /// neck only, so turning the head does not drag it directly.
    /// </summary>
    private void Hood(MeshBuilder mesh)
    {
        var y = p.NeckBaseY - (0.02f * p.TorsoLength);
        var z = -p.TorsoDepth * 0.9f;
        var loft = new Loft
        {
            Path = [new Vector3(-p.ShoulderHalf * 0.62f, y, z), new Vector3(0, y - (0.03f * p.TorsoLength), z - (0.25f * p.TorsoDepth)), new Vector3(p.ShoulderHalf * 0.62f, y, z)],
            Front = Vector3.UnitY,
            Width = Curve.Constant(p.TorsoDepth * 0.35f),
            FrontDepth = Curve.Constant(p.TorsoDepth * 0.3f),
            Rings = N(10, 4),
            Segments = N(10, 5),
            RoundStart = 0.2f,
            RoundEnd = 0.2f,
            Material = (_, _) => pal.Top,
        };
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, Humans("upperChest", "neck"), 4));
    }
}
