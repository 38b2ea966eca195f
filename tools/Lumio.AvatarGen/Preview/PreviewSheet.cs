/*
 * Composes one character's contact sheet and saves it as an RGB PNG. Write draws six full-body
 * panels in the top row and a row of faces below through PreviewRenderer, all into one Rasterizer,
 * then converts its float pixels to bytes. Each Draw call sets its own clip, so neighbouring
 * panels don't overlap.
 */
using System.Numerics;
using Lumio.AvatarGen.Body;
using StbImageWriteSharp;

namespace Lumio.AvatarGen.Preview;

/// <summary>One PNG per character: front, side, back and a relaxed pose at level 1, levels 2 and 3, and a row of faces.</summary>
internal static class PreviewSheet
{
    /// <summary>
    /// The two rows must come out equally wide: 6 × 300 and 8 × 225 are both 1800, so a change to a
    /// panel width or to Faces affects the other values.
    /// </summary>
    private const int Panel = 300;
    private const int PanelHeight = 450;
    private const int FacePanel = 225;

    /// <summary>
    /// Null draws the neutral face; a name that matches no target in the mesh also comes out
    /// neutral.
    /// </summary>
    private static readonly string?[] Faces = [null, "blink", "blinkLeft", "happy", "angry", "sad", "surprised", "aa"];

    /// <summary>
    /// Needs at least three levels, most detailed first as the panels use them, and replaces an
    /// existing file.
    /// </summary>
    public static void Write(Look look, IReadOnlyList<AvatarModel> levels, string file)
    {
        var width = Panel * 6;
        var height = PanelHeight + FacePanel;
        var r = new Rasterizer(width, height, new Vector3(0.93f, 0.95f, 0.98f));
        var lod1 = levels[0];
        // Half a panel's width covers two thirds of half, hence the factor 1.5: a reach of 0.8
        // gives 1.24, which shows about 0.83 to each side.
        var p = new Proportions(look);
        // Frame the T-pose arm span as well as the height (panels are 2:3).
        var half = MathF.Max((look.Height * 0.5f) + 0.08f, ((p.WristX + p.HandLength) * 1.5f) + 0.04f);
        var centre = new Vector3(0, look.Height * 0.5f, 0);
        PreviewRenderer.Draw(r, 0, 0, Panel, PanelHeight, lod1, Pose.Rest, 0, centre, half);
        PreviewRenderer.Draw(r, Panel, 0, Panel, PanelHeight, lod1, Pose.Rest, MathF.PI / 2, centre, half);
        PreviewRenderer.Draw(r, Panel * 2, 0, Panel, PanelHeight, lod1, Pose.Rest, MathF.PI, centre, half);
        PreviewRenderer.Draw(r, Panel * 3, 0, Panel, PanelHeight, lod1, Pose.Relaxed("happy"), 0.6f, centre, half);
        PreviewRenderer.Draw(r, Panel * 4, 0, Panel, PanelHeight, levels[1], Pose.Relaxed("surprised"), -0.5f, centre, half);
        PreviewRenderer.Draw(r, Panel * 5, 0, Panel, PanelHeight, levels[2], Pose.Relaxed("aa"), 0.3f, centre, half);
        for (var i = 0; i < Faces.Length; i++)
            PreviewRenderer.Draw(r, i * FacePanel, PanelHeight, FacePanel, FacePanel, lod1, Pose.Face(Faces[i]), 0, p.HeadCentre, p.HeadHalfHeight * 1.5f);
        var bytes = new byte[width * height * 3];
        for (var i = 0; i < r.Pixels.Length; i++)
        {
            // Clamping keeps the byte casts in range; they drop the fraction, so 0.5 becomes 127.
            var c = Vector3.Clamp(r.Pixels[i], Vector3.Zero, Vector3.One) * 255;
            bytes[i * 3] = (byte)c.X;
            bytes[(i * 3) + 1] = (byte)c.Y;
            bytes[(i * 3) + 2] = (byte)c.Z;
        }
        using var stream = File.Create(file);
        new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlue, stream);
    }
}
