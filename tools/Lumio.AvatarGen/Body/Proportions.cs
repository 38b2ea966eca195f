/*
 * Derives the measures of a body from a few ratios in its look, so that skeleton, face and hair
 * share one set of numbers. The constructor does all the work from the head down, and its order
 * matters: later lines read properties set earlier, which would still be 0 if moved up.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;

namespace Lumio.AvatarGen.Body;

/// <summary>The measures of one body in metres, standing on y = 0 and facing +Z, derived from its look.</summary>
internal sealed class Proportions
{
    public Proportions(Look look)
    {
        var h = look.Height;
        HeadHalfHeight = h * look.HeadSize;
        HeadHalfWidth = HeadHalfHeight * 0.97f;
        HeadHalfDepth = HeadHalfHeight * 0.9f;
        HeadCentre = new Vector3(0, h - HeadHalfHeight, 0.01f * h);
        Head = new HeadShape(HeadCentre, HeadHalfWidth, HeadHalfHeight, HeadHalfDepth, 0.32f, 0.06f);
        NeckBaseY = HeadCentre.Y - HeadHalfHeight - (0.03f * h);
        HipY = h * look.LegLength;
        CrotchY = HipY - (0.045f * h);
        // The torso takes what head and legs leave over: Height * (1.015 - 2 * HeadSize -
        // LegLength). Height 1, HeadSize 0.145 and LegLength 0.33 give 0.395; the ratios must
        // leave this positive.
        TorsoLength = NeckBaseY - CrotchY;
        var build = look.Build;
        ShoulderHalf = 0.31f * TorsoLength * build;
        // Build scales all the widths, while a Belly of 1 adds 25 percent at the waist but only 10
        // at the hips.
        WaistHalf = 0.25f * TorsoLength * build * (1 + (0.25f * look.Belly));
        HipHalf = 0.29f * TorsoLength * build * (1 + (0.1f * look.Belly));
        TorsoDepth = 0.62f * ShoulderHalf;
        Belly = 0.05f * TorsoLength * look.Belly;
        WaistY = CrotchY + (0.36f * TorsoLength);
        LegX = HipHalf * 0.52f;
        AnkleY = 0.05f * h;
        KneeY = AnkleY + ((HipY - AnkleY) * 0.48f);
        ThighRadius = HipHalf * 0.47f;
        ArmRadius = ShoulderHalf * 0.25f;
        ShoulderY = NeckBaseY - (ArmRadius * 1.1f) - (0.02f * TorsoLength);
        ArmStartX = ShoulderHalf * 0.82f;
        ArmLength = (ShoulderY - CrotchY) * 0.9f;
        // The second term does not scale with height, so it weighs more on small bodies.
        HandLength = 0.085f * h + (0.02f * (1 - look.LegLength));
        FootLength = 0.15f * h * (0.9f + (0.2f * look.Build));
        FootHalfWidth = LegX * 0.55f + 0.01f;
        EyeY = HeadCentre.Y - (0.12f * HeadHalfHeight);
        EyeX = 0.37f * HeadHalfWidth;
    }

    public HeadShape Head { get; }

    public Vector3 HeadCentre { get; }

    public float HeadHalfHeight { get; }

    public float HeadHalfWidth { get; }

    public float HeadHalfDepth { get; }

    public float NeckBaseY { get; }

    public float HipY { get; }

    public float CrotchY { get; }

    public float TorsoLength { get; }

    public float ShoulderHalf { get; }

    public float WaistHalf { get; }

    public float HipHalf { get; }

    public float TorsoDepth { get; }

    public float Belly { get; }

    public float WaistY { get; }

    public float LegX { get; }

    public float AnkleY { get; }

    public float KneeY { get; }

    public float ThighRadius { get; }

    public float ArmRadius { get; }

    public float ShoulderY { get; }

    public float ArmStartX { get; }

    public float ArmLength { get; }

    public float HandLength { get; }

    public float FootLength { get; }

    public float FootHalfWidth { get; }

    public float EyeY { get; }

    public float EyeX { get; }

    public float WristX => ArmStartX + ArmLength;

    /// <summary>
    /// Maps 0 to the crotch and 1 to the base of the neck, without clamping; 0.36 is the waist.
    /// </summary>
    public float Y(float t) => CrotchY + (t * TorsoLength);
}
