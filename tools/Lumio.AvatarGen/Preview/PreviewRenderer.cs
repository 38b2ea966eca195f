/*
 * Poses a model on the CPU and paints it into one panel of a Rasterizer. For the body and then the
 * face mesh, Draw adds expression deltas, skins positions and normals, projects them
 * orthographically and submits outline and surface triangles. The rasterizer's depth buffer,
 * shared by both meshes, decides what stays visible.
 */
using System.Numerics;
using Lumio.AvatarGen.Body;
using Lumio.AvatarGen.Geometry;

namespace Lumio.AvatarGen.Preview;

/// <summary>Draws a model the way a toon shader would: two-tone lighting from the MToon factors and an inverted-hull outline.</summary>
internal static class PreviewRenderer
{
    /// <summary>
    /// Fixed in model space: normals are not turned by the view, so the lit side stays on the same
    /// side of the model at any yaw.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 0.6f, 0.75f));

    /// <summary>Renders into the panel at (ox, oy), the camera looking from <paramref name="yaw"/> (0 = from the front) at <paramref name="centre"/>, showing <paramref name="halfHeight"/> above and below it.</summary>
    public static void Draw(Rasterizer target, int ox, int oy, int w, int h, AvatarModel model, Pose pose, float yaw, Vector3 centre, float halfHeight)
    {
        target.Clip = (ox, oy, ox + w, oy + h);
        var skin = pose.SkinMatrices(model);
        // Pixels per model unit, used for both axes: a height of 450 with halfHeight 0.9 gives
        // 250.
        var scale = h / (2 * halfHeight);
        // Turns the model by the opposite angle instead of moving a camera; a yaw of π/2 brings +X
        // to the front.
        var view = Matrix4x4.CreateRotationY(-yaw);
        Vector3 Screen(Vector3 v)
        {
            var r = Vector3.Transform(v - centre, view);
            return new Vector3(ox + (w / 2f) + (r.X * scale), oy + (h / 2f) - (r.Y * scale), r.Z);
        }
        foreach (var mesh in new[] { model.Body, model.Face })
        {
            var pos = new Vector3[mesh.Positions.Count];
            var nrm = new Vector3[pos.Length];
            for (var i = 0; i < pos.Length; i++)
            {
                var v = mesh.Positions[i];
                // Deltas are added in the rest pose, so this must come before skinning; targets
                // the pose doesn't name add nothing.
                for (var t = 0; t < mesh.TargetNames.Count; t++)
                {
                    if (pose.Expressions.TryGetValue(mesh.TargetNames[t], out var weight))
                        v += mesh.Deltas[t][i] * weight;
                }
                var sw = mesh.Weights[i];
                var m = (skin[sw.J0] * sw.W0) + (skin[sw.J1] * sw.W1) + (skin[sw.J2] * sw.W2) + (skin[sw.J3] * sw.W3);
                pos[i] = Vector3.Transform(v, m);
                // A blend of rotations can shorten a normal, which would skew both the outline
                // width and the lighting.
                nrm[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m));
            }
            foreach (var (a, b, c, mat) in mesh.Triangles)
            {
                if (mat.Outline)
                {
                    const float width = 0.004f;
                    var oa = Screen(pos[a] + (nrm[a] * width));
                    var ob = Screen(pos[b] + (nrm[b] * width));
                    var oc = Screen(pos[c] + (nrm[c] * width));
                    // Only the back faces of the inflated hull are drawn, so they lie behind the
                    // surface and show just as a rim around it.
                    if (Facing(oa, ob, oc) < 0)
                        target.Triangle(oa, ob, oc, mat.OutlineColor, mat.OutlineColor, mat.OutlineColor);
                }
                var sa = Screen(pos[a]);
                var sb = Screen(pos[b]);
                var sc = Screen(pos[c]);
                if (Facing(sa, sb, sc) <= 0)
                    continue;
                target.Triangle(sa, sb, sc, Shade(mat, nrm[a], Light), Shade(mat, nrm[b], Light), Shade(mat, nrm[c], Light));
            }
        }
    }

    /// <summary>Positive for a triangle facing the camera: counter-clockwise once the downward screen y is turned up.</summary>
    private static float Facing(Vector3 a, Vector3 b, Vector3 c) => -(((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X)));

    private static Vector3 Shade(Material m, Vector3 n, Vector3 light)
    {
        // With a shift of -0.05 and Toony 0.92 the ramp runs from -0.08 to 0.08: a dot product of
        // 0.05 gives d = 0 and an even mix, while 0.13 or more gives the full base colour.
        var d = Vector3.Dot(n, light) + m.ShadingShift;
        var lo = -1 + m.Toony;
        var hi = 1 - m.Toony;
        // The floor on the divisor avoids dividing by zero when Toony is 1, leaving a nearly hard
        // step.
        var t = Math.Clamp((d - lo) / MathF.Max(hi - lo, 1e-4f), 0, 1);
        return Vector3.Lerp(m.Shade, m.Base, t);
    }
}
