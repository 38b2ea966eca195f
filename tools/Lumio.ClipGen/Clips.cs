using System.Numerics;
using static Lumio.ClipGen.Pose;
using B = Lumio.Engine.Animation.HumanBodyBones;

namespace Lumio.ClipGen;

/// <summary>The procedural poses of each clip, as functions of the phase 0..1 through the clip.</summary>
internal static class Clips
{
    private const float TAU = MathF.PI * 2;

    private static float Sin(float p) => MathF.Sin(TAU * p);

    private static float Cos(float p) => MathF.Cos(TAU * p);

    /// <summary>0 outside [a, b], rising smoothly to 1 in the middle.</summary>
    private static float Bump(float p, float a, float b)
    {
        if (p <= a || p >= b)
            return 0;
        var s = MathF.Sin(MathF.PI * (p - a) / (b - a));
        return s * s;
    }

    /// <summary>0 before a, 1 after b, eased between.</summary>
    private static float Ease(float p, float a, float b)
    {
        var t = Math.Clamp((p - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Relaxed standing: breathing in the chest and shoulders, a slow shift of weight from foot to foot (8 s).</summary>
    public static Pose Breathe(float p)
    {
        var breath = Sin(p * 2);
        var shift = Sin(p);
        var pose = new Pose { Hips = new Vector3(0.012f * shift, -0.004f + 0.002f * breath, 0) };
        pose.Set(B.Hips, Zxy(2.5f * shift, 0, 1.5f * shift))
            .Set(B.Spine, Zxy(-1.5f * shift, 1.5f))
            .Set(B.Chest, Zxy(-1f * shift, -1.2f * breath))
            .Set(B.Neck, Zxy(0, 1 + 0.6f * breath))
            .Set(B.Head, Zxy(0.8f * shift, 2 - 0.8f * breath, 2 * Sin(p + 0.2f)))
            .Set(B.LeftShoulder, Zxy(1.2f * breath))
            .Set(B.RightShoulder, Zxy(-1.2f * breath))
            .Arms(74 - 1.5f * breath, 4, 4, 14 + breath, 14 + breath)
            .Leg(true, 1.5f - 1.5f * shift, 3 - 3 * shift, 0)
            .Leg(false, 1.5f + 1.5f * shift, 3 + 3 * shift, 0);
        return pose;
    }

    /// <summary>Looks left, then right, then ahead again, the chest turning a little with the head (5 s, once).</summary>
    public static Pose LookAround(float p)
    {
        var pose = Breathe(p * 0.625f);
        var turn = 42 * Bump(p, 0.08f, 0.45f) - 46 * Bump(p, 0.45f, 0.9f);
        var tilt = 6 * Bump(p, 0.5f, 0.85f);
        pose.Set(B.Head, Zxy(-0.15f * turn, 3 + tilt, turn * 0.6f))
            .Set(B.Neck, Zxy(0, 1, turn * 0.3f))
            .Set(B.Chest, Zxy(0, 0, turn * 0.12f));
        return pose;
    }

    /// <summary>Raises both arms over the head, leans back and lowers them again (4 s, once).</summary>
    public static Pose Stretch(float p)
    {
        var pose = Breathe(p * 0.5f);
        var up = Ease(p, 0.1f, 0.4f) * (1 - Ease(p, 0.65f, 0.92f));
        // From hanging (−74° about Z) through the T-pose to over the head (+78°), arms a little forward.
        var lift = -74 + 152 * up;
        pose.Set(B.LeftUpperArm, Zxy(lift, -4 - 8 * up))
            .Set(B.RightUpperArm, Zxy(-lift, -4 - 8 * up))
            .Set(B.LeftLowerArm, Yxz(-14 + 10 * up))
            .Set(B.RightLowerArm, Yxz(14 - 10 * up))
            .Set(B.Spine, Zxy(0, -6 * up))
            .Set(B.Chest, Zxy(0, -5 * up))
            .Set(B.Head, Zxy(0, -12 * up));
        pose.Hips += new Vector3(0, 0.01f * up, 0);
        return pose;
    }

    /// <summary>A walk cycle (left foot passes forward at the start): arm swing, hip bob and twist (1 s).</summary>
    public static Pose Walk(float p) => Gait(p, thigh: 24, swingKnee: 46, stanceKnee: 6, arm: 16, elbow: 18, lean: 3, bob: 0.018f, lower: 74);

    /// <summary>A run cycle: longer strides, bent elbows, forward lean, more bounce (0.66 s).</summary>
    public static Pose Run(float p) => Gait(p, thigh: 42, swingKnee: 95, stanceKnee: 22, arm: 38, elbow: 80, lean: 10, bob: 0.04f, lower: 66);

    private static Pose Gait(float p, float thigh, float swingKnee, float stanceKnee, float arm, float elbow, float lean, float bob, float lower)
    {
        var pose = new Pose();
        Stride(pose, true, p, thigh, swingKnee, stanceKnee);
        Stride(pose, false, p + 0.5f, thigh, swingKnee, stanceKnee);
        var swing = Sin(p);
        // Highest while one leg passes the other, lowest at each heel strike.
        pose.Hips = new Vector3(0.012f * Sin(p + 0.25f) * (lean < 5 ? 1 : 0.5f), bob * (Cos(2 * p) - 1) * 0.5f - stanceKnee * 0.0006f, 0);
        pose.Set(B.Hips, Zxy(2 * Sin(p + 0.25f), 0, 6 * swing))
            .Set(B.Spine, Zxy(0, lean * 0.5f, -4 * swing))
            .Set(B.Chest, Zxy(0, lean * 0.5f + 1.5f * Cos(2 * p), -4 * swing))
            .Set(B.Neck, Zxy(0, -lean * 0.4f, 1.5f * swing))
            .Set(B.Head, Zxy(0, -lean * 0.4f + 1.2f * Cos(2 * p), 1.5f * swing));
        // Each arm swings with the opposite leg.
        var leftArm = -arm * swing;
        pose.Arms(lower, leftArm, -leftArm, elbow + 0.4f * MathF.Max(leftArm, 0), elbow + 0.4f * MathF.Max(-leftArm, 0));
        return pose;
    }

    private static void Stride(Pose pose, bool left, float p, float thigh, float swingKnee, float stanceKnee)
    {
        var forward = thigh * Sin(p);
        // The knee folds while the leg swings forward (thigh rising), stays almost straight in stance.
        var swing = MathF.Max(0, Cos(p));
        var knee = stanceKnee + (swingKnee - stanceKnee) * swing * swing;
        var toes = 0.6f * (knee - forward) * (1 - swing) - 8 * swing;
        pose.Leg(left, forward, knee, toes);
    }

    /// <summary>Stepping on the spot while turning toward +X (left) or −X (right): the head leads, the hips follow (0.8 s).</summary>
    public static Pose Turn(float p, bool left)
    {
        var sign = left ? 1 : -1;
        var pose = Breathe(0);
        var step = Sin(p);
        pose.Leg(true, 12 * MathF.Max(step, 0), 28 * MathF.Max(step, 0), 0)
            .Leg(false, 12 * MathF.Max(-step, 0), 28 * MathF.Max(-step, 0), 0)
            .Set(B.Hips, Zxy(2 * step, 0, sign * (6 + 3 * Cos(2 * p))))
            .Set(B.Spine, Zxy(0, 1.5f, sign * 4))
            .Set(B.Neck, Zxy(0, 1, sign * 6))
            .Set(B.Head, Zxy(0, 2, sign * 10))
            .Arms(72, 6 * step, -6 * step, 18, 18);
        pose.Hips = new Vector3(0, -0.008f + 0.008f * MathF.Abs(Cos(p)), 0);
        return pose;
    }
}
