/*
 * Builds a character's hair as one closed-over cap plus optional hanging locks. Build picks the
 * cap's measures from the hair style, has Cap mesh it, then adds the locks of that style and the
 * optional side locks and ahoge. Each lock goes through Lock, which also adds a bone chain to the
 * shared skeleton and a spring chain to the list given to the constructor, so running Build
 * changes the rig and that list as well as the mesh.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Body;

/// <summary>The hair cap over the skull, plus the locks that hang from it on spring chains.</summary>
internal sealed class HairBuilder(Look look, Proportions p, Skeleton rig, Palette pal, float quality, List<SpringChain> springs)
{
    private static readonly string[] Groups = ["Head", "Body"];

    private int N(int baseCount, int min) => Math.Max(min, (int)MathF.Round(baseCount * quality));

    private HeadShape H => p.Head;

    public void Build(MeshBuilder mesh)
    {
        // front, sideReach and back say how far the hair comes down from the crown, as fractions
        // of pi. Short has no arm of its own and takes the default one.
        var (front, sideReach, back, volume, bangs, bangsDepth, bumps) = look.Hair switch
        {
            HairStyle.Spiky => (0.3f, 0.5f, 0.8f, 0.1f, 6, 0.08f, 0.1f),
            HairStyle.Ponytail => (0.35f, 0.56f, 0.82f, 0.07f, 3, 0.12f, 0f),
            HairStyle.TwinTails => (0.34f, 0.54f, 0.82f, 0.08f, 7, 0.08f, 0f),
            HairStyle.Bob => (0.33f, 0.64f, 0.84f, 0.1f, 9, 0.07f, 0f),
            HairStyle.Afro => (0.27f, 0.52f, 0.8f, 0.32f, 0, 0f, 0.07f),
            HairStyle.SideBraid => (0.35f, 0.56f, 0.82f, 0.08f, 5, 0.09f, 0f),
            _ => (0.32f, 0.52f, 0.82f, 0.09f, 7, 0.09f, 0f),
        };
        Cap(mesh, front, sideReach, back, volume, bangs, bangsDepth, bumps);
        var head = rig.Human("head");
        switch (look.Hair)
        {
            case HairStyle.Ponytail:
                Lock(mesh, "Ponytail", head, [Dir(0.42f, MathF.PI, 1.02f), Dir(0.5f, MathF.PI, 1.25f), Dir(0.68f, MathF.PI, 1.4f), Dir(0.8f, MathF.PI, 1.5f), Dir(0.9f, MathF.PI, 1.65f)], 0.3f, 0.12f, true);
                break;
            case HairStyle.TwinTails:
                foreach (var s in new[] { 1, -1 })
                {
                    // Azimuth 0.58 pi puts each root a little behind the side of the head; the
                    // later points are offsets in head half-heights, ending 1.6 below the root.
                    var root = Dir(0.3f, s * 0.58f * MathF.PI, 1.03f);
                    var b = p.HeadHalfHeight;
                    Lock(mesh, s > 0 ? "TailL" : "TailR", head, [root, root + new Vector3(s * 0.3f * b, 0.02f * b, -0.08f * b), root + new Vector3(s * 0.5f * b, -0.45f * b, -0.12f * b), root + new Vector3(s * 0.55f * b, -1.05f * b, -0.12f * b), root + new Vector3(s * 0.5f * b, -1.6f * b, -0.08f * b)], 0.24f, 0.1f, true);
                }
                break;
            case HairStyle.SideBraid:
                Lock(mesh, "Braid", head, [Dir(0.55f, 0.5f * MathF.PI, 1.05f), Dir(0.68f, 0.45f * MathF.PI, 1.12f), Dir(0.82f, 0.38f * MathF.PI, 1.25f), Dir(0.88f, 0.3f * MathF.PI, 1.4f), Dir(0.92f, 0.28f * MathF.PI, 1.65f)], 0.17f, 0.1f, true, braid: true);
                break;
        }
        if (look.SideLocks)
        {
            foreach (var s in new[] { 1, -1 })
                Lock(mesh, s > 0 ? "LockL" : "LockR", head, [Dir(0.46f, s * 0.36f * MathF.PI, 1.04f), Dir(0.58f, s * 0.36f * MathF.PI, 1.1f), Dir(0.72f, s * 0.35f * MathF.PI, 1.12f), Dir(0.84f, s * 0.34f * MathF.PI, 1.12f)], 0.12f, 0.05f, false);
        }
        if (look.Ahoge)
        {
            // The first point is sunk 0.04 head half-heights below the head surface, so the base
            // of the strand stays buried.
            var root = H.Along(HeadShape.Direction(0.06f, 0.1f));
            var up = p.HeadHalfHeight;
            Lock(mesh, "Ahoge", head, [root - new Vector3(0, 0.04f * up, 0), root + new Vector3(0, 0.2f * up, 0.05f * up), root + new Vector3(0, 0.34f * up, 0.18f * up), root + new Vector3(0, 0.32f * up, 0.33f * up)], 0.07f, 0.02f, false, flat: true);
        }
    }

    /// <summary>A point at polar angle theta (fraction of pi) and azimuth, at a multiple of the head surface.</summary>
    private Vector3 Dir(float theta, float azimuth, float scale)
        => p.HeadCentre + ((H.Along(HeadShape.Direction(theta * MathF.PI, azimuth)) - p.HeadCentre) * scale);

    private void Cap(MeshBuilder mesh, float front, float sideReach, float back, float volume, int bangs, float bangsDepth, float bumps)
    {
        var segs = N(30, 8);
        var rows = N(11, 4);
        var part = new Part();
        var top = part.Add(Surface(0, 0, volume, 0, bumps));
        for (var r = 1; r <= rows + 1; r++)
        {
            for (var j = 0; j < segs; j++)
            {
                var az = (MathF.Tau * j / segs) - MathF.PI;
                var c = MathF.Cos(az);
                // Blends the three reaches round the head: the cosine is 1 at the front, 0 at the
                // sides and -1 at the back, and the last term vanishes at front and back. Short
                // therefore gets 0.32, 0.52 and 0.82.
                var reach = (front * (1 + c) / 2) + (back * (1 - c) / 2) + ((sideReach - ((front + back) / 2)) * (1 - (c * c)));
                // The test on c also keeps Pow from receiving a negative base with exponent 1.5,
                // which would give NaN. Tips fade towards the sides; at the centre of the forehead
                // Short reaches 0.32 + 0.09 = 0.41.
                if (bangs > 0 && c > 0)
                    reach += bangsDepth * MathF.Pow(c, 1.5f) * MathF.Pow(0.5f + (0.5f * MathF.Cos(bangs * az)), 2);
                // The extra ring after the last row turns back 0.035 pi towards the crown.
                var theta = r <= rows ? MathF.PI * reach * r / rows : MathF.PI * (reach - 0.035f);
                var s = r <= rows ? r / (float)rows : 1;
                part.Add(Surface(theta, az, r <= rows ? volume : -0.03f, s, bumps));
            }
        }
        HeadShape.Sphere(part, top, 1, rows + 1, segs, -1, pal.Hair);
        part.FaceOutwards(_ => p.HeadCentre);
        // Runs after FaceOutwards, so the normals come from the triangles as they then stand.
        var smooth = MeshBuilder.SmoothNormals(part.Positions, part.Triangles);
        // The hidden return ring under the rim keeps the rim's normals from bending inwards.
        for (var j = 0; j < segs; j++)
            smooth[1 + (rows * segs) + j] = smooth[1 + ((rows - 1) * segs) + j];
        part.Normals = smooth;
        mesh.Add(part, _ => SkinWeight.Single(rig.Human("head")));
    }

    private Vector3 Surface(float theta, float az, float volume, float s, float bumps)
    {
        var onHead = H.Along(HeadShape.Direction(theta, az));
        // s is 0 at the crown and 1 at the rim. The volume thins out along the way, so Short
        // stands 0.11 off the head at the crown and 0.02, plus ridges, at the rim.
        var lift = (volume * (1 - (s * s * s))) + 0.02f;
        // Soft ridges along the strands, fading towards the crown, so the cap reads as combed hair.
        lift += 0.018f * s * MathF.Pow(0.5f + (0.5f * MathF.Cos(16 * az)), 2);
        if (bumps > 0)
            lift += bumps * (1 - (s * s)) * MathF.Pow(0.5f + (0.5f * MathF.Cos(7 * az) * MathF.Cos(9 * theta)), 3);
        return p.HeadCentre + ((onHead - p.HeadCentre) * (1 + lift));
    }

    private void Lock(MeshBuilder mesh, string name, Bone parent, Vector3[] points, float width, float tip, bool tie, bool braid = false, bool flat = false)
    {
        // The chain must exist before skinning, because the weights below are shared among its
        // bones and the parent. The mesh path uses the same points, so strand and bones coincide.
        var bones = rig.AddChain(name, parent, points);
        var a = p.HeadHalfWidth;
        var loft = new Loft
        {
            Path = points,
            Front = flat ? Vector3.UnitX : Vector3.UnitZ,
            Width = new Curve((0, width * a * 0.8f), (0.25f, width * a), (0.7f, width * a * 0.8f), (1, tip * a)),
            FrontDepth = flat ? Curve.Constant(width * a * 0.3f) : null,
            Rings = N(braid ? 22 : 14, 4),
            Segments = N(12, 5),
            RoundStart = 0.12f,
            RoundEnd = 0.15f,
            Bump = braid ? (t, _) => 1 + (0.16f * MathF.Abs(MathF.Sin(t * MathF.PI * 6))) : null,
            Material = (t, _) => tie && t > 0.06f && t < 0.13f ? pal.Accent : pal.Hair,
        };
        var candidates = bones.Prepend(parent).ToArray();
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, candidates, 6));
        // The flat strand gets its own spring settings and only the Head group, where other locks
        // get both groups.
        springs.Add(new SpringChain(name, bones, flat ? 2.5f : 1.2f, flat ? 0.05f : 0.3f, 0.45f, width * a * 0.5f, flat ? ["Head"] : Groups));
    }
}
