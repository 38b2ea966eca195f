/*
 * Builds an animator controller as plain data: one layer of five states, the transitions between
 * them and the four parameters these test. Locomotions is the only way in, and Library serializes
 * what it returns. States are tied together by name strings, so renaming one means changing every
 * Destination and DefaultState that mentions it. Motions are named the same way and have to match
 * the clip names Library builds. The level changes nothing but the controller's name and the IK
 * flag.
 */
using Lumio.Engine.Animation;
using static Lumio.Engine.Animation.AnimatorConditionMode;

namespace Lumio.ClipGen;

/// <summary>
/// The locomotion controllers: idle "WAIT00" with its variants (by "Idle"), turning on the spot
/// (by "Direction"), and walking blended into running (by "Speed"); level 1 runs the IK pass.
/// </summary>
internal static class Controllers
{
    // "Speed" is 20 × the metres moved per frame: about 0.33 walking at 1 m/s at 60 frames a second.
    private const float MOVE_START = 0.1f;
    /// <summary>
    /// Lower than MOVE_START on purpose: MOVE is entered above 0.1 and left below 0.05, so a value
    /// of 0.07 keeps whichever state is current instead of flickering between the two.
    /// </summary>
    private const float MOVE_STOP = 0.05f;
    private const float TURN_START = 0.3f;
    /// <summary>
    /// The same gap for turning: TURN starts beyond 0.3 either way and ends within 0.12 of zero, so
    /// 0.2 changes nothing.
    /// </summary>
    private const float TURN_STOP = 0.12f;

    /// <summary>
    /// The clips prefix is joined to each motion name as it stands, so it has to bring its own
    /// separator: "Animations/" gives "Animations/Walk".
    /// </summary>
    public static AnimatorController Locomotions(int level, string clips)
    {
        // Several conditions in one call form a single transition, as in TURN's exit, which tests
        // both sides of zero. Alternatives are written as separate transitions, one for each sign
        // of Direction.
        AnimatorStateTransition To(string state, float duration, params AnimatorCondition[] conditions)
            => new() { Destination = state, Duration = duration, Conditions = [.. conditions] };
        AnimatorCondition If(string parameter, AnimatorConditionMode mode, float threshold)
            => new() { Parameter = parameter, Mode = mode, Threshold = threshold };
        // Has no conditions, only an exit time. WAIT01 and WAIT02 hold this same object, so a
        // change made to it shows in both.
        var ended = new AnimatorStateTransition { Destination = "WAIT00", Duration = 0.5f, HasExitTime = true, ExitTime = 0.95f };

        // MOVE is reached from the any-state list, so the single states carry no transition to it.
        // AbsSpeed decides entering and leaving MOVE while Speed picks the blend of Walk (0.3) and
        // Run (0.9), so whatever drives the controller has to set both.
        var layer = new AnimatorControllerLayer
        {
            Name = "Base Layer",
            IKPass = level == 1,
            DefaultState = "WAIT00",
            AnyStateTransitions = [To("MOVE", 0.25f, If("AbsSpeed", Greater, MOVE_START))],
            States =
            [
                new AnimatorState
                {
                    // The hub of the layer: the variants are entered from here alone, on Idle 1 or
                    // 2, and any other Idle value stays. Nothing in the controller resets Idle.
                    Name = "WAIT00",
                    Motion = clips + "WAIT00",
                    Transitions =
                    [
                        To("WAIT01", 0.4f, If("Idle", AnimatorConditionMode.Equals, 1)),
                        To("WAIT02", 0.4f, If("Idle", AnimatorConditionMode.Equals, 2)),
                        To("TURN", 0.2f, If("Direction", Greater, TURN_START)),
                        To("TURN", 0.2f, If("Direction", Less, -TURN_START)),
                    ],
                },
                new AnimatorState { Name = "WAIT01", Motion = clips + "WAIT01", Transitions = [ended, To("TURN", 0.25f, If("Direction", Greater, TURN_START)), To("TURN", 0.25f, If("Direction", Less, -TURN_START))] },
                new AnimatorState { Name = "WAIT02", Motion = clips + "WAIT02", Transitions = [ended, To("TURN", 0.25f, If("Direction", Greater, TURN_START)), To("TURN", 0.25f, If("Direction", Less, -TURN_START))] },
                new AnimatorState
                {
                    Name = "TURN",
                    BlendTree = new BlendTree
                    {
                        Parameter = "Direction",
                        Children =
                        [
                            new BlendTreeChild { Motion = clips + "TurnRight", Threshold = -1 },
                            new BlendTreeChild { Motion = clips + "WAIT00", Threshold = 0 },
                            new BlendTreeChild { Motion = clips + "TurnLeft", Threshold = 1 },
                        ],
                    },
                    Transitions = [To("WAIT00", 0.3f, If("Direction", Less, TURN_STOP), If("Direction", Greater, -TURN_STOP))],
                },
                new AnimatorState
                {
                    Name = "MOVE",
                    BlendTree = new BlendTree
                    {
                        Parameter = "Speed",
                        Children =
                        [
                            new BlendTreeChild { Motion = clips + "Walk", Threshold = 0.3f },
                            new BlendTreeChild { Motion = clips + "Run", Threshold = 0.9f },
                        ],
                    },
                    Transitions = [To("WAIT00", 0.3f, If("AbsSpeed", Less, MOVE_STOP))],
                },
            ],
        };
        // Each parameter named in a condition or blend tree has to be declared here under the same
        // spelling. The name, such as "Locomotions_LOD2", matches the file name Library gives this
        // controller.
        return new AnimatorController
        {
            Name = "Locomotions_LOD" + level,
            Parameters =
            [
                new AnimatorControllerParameter { Name = "Speed", Type = AnimatorControllerParameterType.Float },
                new AnimatorControllerParameter { Name = "AbsSpeed", Type = AnimatorControllerParameterType.Float },
                new AnimatorControllerParameter { Name = "Direction", Type = AnimatorControllerParameterType.Float },
                new AnimatorControllerParameter { Name = "Idle", Type = AnimatorControllerParameterType.Int },
            ],
            Layers = [layer],
        };
    }
}
