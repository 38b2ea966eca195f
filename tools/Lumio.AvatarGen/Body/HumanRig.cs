/*
 * Places the bones of a humanoid from the measures in Proportions, so skeleton and body meshes
 * agree on where joints lie. Build works outwards from the hips: the trunk first, then one pass
 * per side for eye, arm, hand and leg, since each bone needs its parent to exist already. Other
 * builders look bones up by the lower-case humanoid names given here, such as "head" and
 * "leftEye".
 */
using System.Numerics;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Body;

/// <summary>The humanoid skeleton of a body: VRM bone names, a T-pose with the arms along ±X.</summary>
internal static class HumanRig
{
    public static Skeleton Build(Proportions p)
    {
        var s = new Skeleton();
        // The hips bone sits slightly above the leg joints, which use HipY itself.
        var hips = s.Add("Hips", "hips", null, new Vector3(0, p.HipY + (0.04f * p.TorsoLength), 0));
        var spine = s.Add("Spine", "spine", hips, new Vector3(0, p.Y(0.36f), 0));
        var chest = s.Add("Chest", "chest", spine, new Vector3(0, p.Y(0.58f), 0));
        var upperChest = s.Add("UpperChest", "upperChest", chest, new Vector3(0, p.Y(0.78f), 0));
        var neck = s.Add("Neck", "neck", upperChest, new Vector3(0, p.NeckBaseY, 0));
        // The head pivots from inside its lower part, 0.72 half-heights below the centre, where
        // the chin is at 1.
        var head = s.Add("Head", "head", neck, new Vector3(0, p.HeadCentre.Y - (0.72f * p.HeadHalfHeight), 0));
        head.Tail = p.HeadCentre + new Vector3(0, p.HeadHalfHeight * 0.6f, 0);
        // Side 1 is the character's left and lies on +X, as the body faces +Z.
        foreach (var side in new[] { 1, -1 })
        {
            var n = side > 0 ? "Left" : "Right";
            var l = side > 0 ? "left" : "right";
            // Uses the same surface point as the eye patches; the joint lies just behind it and
            // the tail on it.
            var eyeSurface = p.Head.Front(side * p.EyeX, p.EyeY);
            var eye = s.Add(n + "Eye", l + "Eye", head, eyeSurface - new Vector3(0, 0, 0.02f * p.HeadHalfDepth));
            eye.Tail = eyeSurface;
            var shoulder = s.Add(n + "Shoulder", l + "Shoulder", upperChest, new Vector3(side * 0.3f * p.ShoulderHalf, p.ShoulderY, 0));
            var upperArm = s.Add(n + "UpperArm", l + "UpperArm", shoulder, new Vector3(side * p.ArmStartX, p.ShoulderY, 0));
            var lowerArm = s.Add(n + "LowerArm", l + "LowerArm", upperArm, new Vector3(side * (p.ArmStartX + (0.5f * p.ArmLength)), p.ShoulderY, 0));
            var hand = s.Add(n + "Hand", l + "Hand", lowerArm, new Vector3(side * p.WristX, p.ShoulderY, 0));
            var hl = p.HandLength;
            var x0 = p.WristX;
            var depth = HandDepth(p);
            // The thumb runs outwards, forwards and slightly down from the palm, while the index
            // chain below runs straight along X from half the hand's length to its end.
            var meta = s.Add(n + "ThumbMetacarpal", l + "ThumbMetacarpal", hand, new Vector3(side * (x0 + (0.12f * hl)), p.ShoulderY - (0.1f * depth), 0.35f * depth));
            var prox = s.Add(n + "ThumbProximal", l + "ThumbProximal", meta, new Vector3(side * (x0 + (0.26f * hl)), p.ShoulderY - (0.2f * depth), 0.95f * depth));
            var dist = s.Add(n + "ThumbDistal", l + "ThumbDistal", prox, new Vector3(side * (x0 + (0.36f * hl)), p.ShoulderY - (0.25f * depth), 1.35f * depth));
            dist.Tail = new Vector3(side * (x0 + (0.44f * hl)), p.ShoulderY - (0.25f * depth), 1.6f * depth);
            var index = s.Add(n + "IndexProximal", l + "IndexProximal", hand, new Vector3(side * (x0 + (0.5f * hl)), p.ShoulderY, 0));
            var mid = s.Add(n + "IndexIntermediate", l + "IndexIntermediate", index, new Vector3(side * (x0 + (0.7f * hl)), p.ShoulderY, 0));
            var tip = s.Add(n + "IndexDistal", l + "IndexDistal", mid, new Vector3(side * (x0 + (0.85f * hl)), p.ShoulderY, 0));
            tip.Tail = new Vector3(side * (x0 + hl), p.ShoulderY, 0);
            // The hand has two child chains, so its tail is set explicitly to the start of the
            // index chain.
            hand.Tail = index.Position;

            var upperLeg = s.Add(n + "UpperLeg", l + "UpperLeg", hips, new Vector3(side * p.LegX, p.HipY, 0));
            // The knee lies 5 mm in front of the line from hip to ankle, whatever the body's
            // height.
            var lowerLeg = s.Add(n + "LowerLeg", l + "LowerLeg", upperLeg, new Vector3(side * p.LegX, p.KneeY, 0.005f));
            var foot = s.Add(n + "Foot", l + "Foot", lowerLeg, new Vector3(side * p.LegX, p.AnkleY, 0));
            var toes = s.Add(n + "Toes", l + "Toes", foot, new Vector3(side * p.LegX, p.AnkleY * 0.45f, 0.42f * p.FootLength));
            toes.Tail = new Vector3(side * p.LegX, p.AnkleY * 0.45f, 0.68f * p.FootLength);
        }
        // The hips have the spine and both legs as children; the tail is set towards the spine.
        hips.Tail = spine.Position;
        return s;
    }

    /// <summary>Half the width of the mitten across the palm.</summary>
    public static float HandDepth(Proportions p) => p.ArmRadius * 1.25f;
}
