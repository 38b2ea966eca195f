/*
 * Tests how the animator plays controllers: parameters, transitions, blend trees, layers, clip
 * events and state info. Most tests build a small controller from clips that hold the head at 0°
 * or 60°, assign it to the T-pose animator, step the host and read the head's yaw. As the clips
 * are constant, the yaw directly shows the blend weight: 30° means an even mix. Time moves only
 * through host steps of 0.05 s, so frame counts translate exactly into clip and fade times.
 */
using Lumio.Engine.Animation;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using static Lumio.Engine.Tests.Animation.ControllerKit;

namespace Lumio.Engine.Tests.Animation;

public sealed class AnimatorPlaybackTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, the default 0.2 s fade takes four frames and a one-second clip takes
    /// twenty.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameTime = 0.05f });
    private readonly Animator _animator;
    private readonly Transform _head;

    public AnimatorPlaybackTests()
    {
        TPose.Build("model", out _animator);
        _head = _animator.GetBoneTransform(HumanBodyBones.Head)!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Names no default state, so the tests rely on the first state in the list being the one that
    /// starts. The layer name is the prefix of the full path hash, as in "Base Layer.A".
    /// </summary>
    private static AnimatorControllerLayer Layer(params AnimatorState[] states) => new() { Name = "Base Layer", States = [.. states] };

    /// <summary>"A" holds the head at 0°, "B" at 60°; A goes to B when Speed passes 0.5, fading for 0.2 s.</summary>
    private AnimatorController TwoStates(float duration = 0.2f, AnimatorCondition? condition = null, params AnimatorControllerParameter[] extra)
        => Controller(
            [Hold("a", HumanBodyBones.Head, 0), Hold("b", HumanBodyBones.Head, 60)],
            [Param("Speed"), .. extra],
            Layer(
                new AnimatorState
                {
                    Name = "A",
                    Motion = "a",
                    Transitions = [new() { Destination = "B", Duration = duration, Conditions = [condition ?? When("Speed", AnimatorConditionMode.Greater, 0.5f)] }],
                },
                new AnimatorState { Name = "B", Motion = "b" }));

    [Fact]
    public void Hashes_are_stable_and_parameters_answer_by_name_and_by_hash()
    {
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        // Names are case-sensitive.
        Assert.NotEqual(Animator.StringToHash("Speed"), Animator.StringToHash("speed"));
        // FNV-1a of the UTF-16 units: a value stored anywhere keeps meaning the same name.
        Assert.Equal(unchecked((int)0x811C9DC5u), Animator.StringToHash(""));
        // A fixed number catches a change of the hash function that comparing two fresh hashes
        // would miss.
        Assert.Equal(1391514752, Animator.StringToHash("WAIT00"));

        // Each value below is written by name and read by hash, or the other way round, to show
        // that both reach the same parameter.
        _animator.RuntimeAnimatorController = TwoStates(extra: [Param("Idle", AnimatorControllerParameterType.Int), Param("On", AnimatorControllerParameterType.Bool)]);
        _animator.SetFloat("Speed", 0.25f);
        Assert.Equal(0.25f, _animator.GetFloat(Animator.StringToHash("Speed")));
        _animator.SetInteger(Animator.StringToHash("Idle"), 2);
        Assert.Equal(2, _animator.GetInteger("Idle"));
        _animator.SetBool("On", true);
        Assert.True(_animator.GetBool("On"));
        // Setting an undeclared parameter does not throw and stores nothing: reading it back gives
        // 0, not 3.
        _animator.SetFloat("Missing", 3);
        Assert.Equal(0, _animator.GetFloat("Missing"));
    }

    [Fact]
    public void A_transition_waits_for_its_condition_and_cross_fades_over_its_duration()
    {
        _animator.RuntimeAnimatorController = TwoStates();
        // Speed is still 0, so three frames pass without the transition opening.
        _host.Step(3);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(0, Yaw(_head), 2);

        _animator.SetFloat("Speed", 1);
        // The frame that opens the transition already reports the destination B as the current
        // state, although the fade has only begun.
        _host.Step();
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(_animator.IsInTransition(0));
        // The opening frame adds no fade time, so these two steps bring it to 0.1 s of 0.2 s.
        _host.Step(2);
        // Two frames of 0.05 s into the 0.2 s fade: halfway from 0° to 60°.
        Assert.Equal(30, Yaw(_head), 1);
        // Two more frames complete the 0.2 s, which ends the transition and leaves B alone.
        _host.Step(2);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(60, Yaw(_head), 1);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_opens()
    {
        // A duration of 0 switches without a fade, so the head is at 60° in the same frame that
        // uses the trigger.
        _animator.RuntimeAnimatorController = TwoStates(0, When("Go", AnimatorConditionMode.If), Param("Go", AnimatorControllerParameterType.Trigger));
        _animator.SetTrigger("Go");
        _host.Step();
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        // A trigger can be read like a bool; false here means that the transition has reset it.
        Assert.False(_animator.GetBool("Go"));
        Assert.Equal(60, Yaw(_head), 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 30f)]
    [InlineData(1f, 60f)]
    [InlineData(2f, 60f)]
    public void A_blend_tree_mixes_its_clips_by_the_parameter(float speed, float yaw)
    {
        // The children are listed with the higher threshold first, so the result must not depend
        // on their being sorted.
        var tree = new BlendTree
        {
            Parameter = "Speed",
            Children = [new() { Motion = "b", Threshold = 1 }, new() { Motion = "a", Threshold = 0 }],
        };
        _animator.RuntimeAnimatorController = Controller(
            [Hold("a", HumanBodyBones.Head, 0), Hold("b", HumanBodyBones.Head, 60)], [Param("Speed")],
            Layer(new AnimatorState { Name = "MOVE", BlendTree = tree }));
        _animator.SetFloat("Speed", speed);
        _host.Step();
        Assert.Equal(yaw, Yaw(_head), 1);
        // One slot per child. The weights must add up to 1 even for a speed of 2, past the highest
        // threshold, where the blend stays at the last clip's 60°.
        var weights = new float[2];
        tree.ComputeWeights(speed, weights);
        Assert.Equal(1, weights.Sum(), 5);
    }

    [Fact]
    public void State_info_gives_short_and_full_hashes_and_the_played_fraction()
    {
        _animator.RuntimeAnimatorController = TwoStates();
        // No step has run yet: assigning the controller is enough to enter the first state.
        Assert.Equal(Animator.StringToHash("A"), _animator.GetCurrentAnimatorStateInfo(0).shortNameHash);
        _host.Step(30);
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("A"), info.shortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.A"), info.fullPathHash);
        // Thirty frames of 0.05 s make 1.5 s of a one-second clip. The value counts whole loops
        // and is not wrapped back to 0.5.
        Assert.Equal(1.5f, info.normalizedTime, 3);
        Assert.True(info.loop);
        // A layer index the controller does not have gives a default value instead of an
        // exception, and so does an animator that has no controller.
        Assert.Equal(default, _animator.GetCurrentAnimatorStateInfo(1));
        Assert.Equal(default, new Animator().GetCurrentAnimatorStateInfo(0));
    }

    [Fact]
    public void A_clip_event_calls_the_named_method_once_per_loop_with_its_argument()
    {
        // The listener sits on the animator's own object, where the event finds its method by name
        // and passes "Joy" as the string argument.
        var listener = _animator.GameObject.AddComponent<FaceListener>();
        var clip = Hold("a", HumanBodyBones.Head, 0, length: 1, events: [new AnimationEvent { Time = 0.5f, Function = "OnCallChangeFace", Parameter = "Joy" }]);
        _animator.RuntimeAnimatorController = Controller([clip], [], Layer(new AnimatorState { Name = "A", Motion = "a" }));
        // Ten frames reach exactly 0.5 s, so an event that falls on the end of a frame must fire
        // in that frame.
        _host.Step(10);
        Assert.Equal(["Joy"], listener.Faces);
        _host.Step(52); // 3.1 s in all
        // In 3.1 s the looping clip passes its event at 0.5, 1.5 and 2.5 s.
        Assert.Equal(["Joy", "Joy", "Joy"], listener.Faces);
        // The next second passes the event at 3.5 s, but a disabled listener is not called, so the
        // count stays at three.
        listener.Enabled = false;
        _host.Step(20);
        Assert.Equal(3, listener.Faces.Count);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_time()
    {
        _animator.RuntimeAnimatorController = TwoStates(0);
        _host.Step(2);
        _animator.Enabled = false;
        // The condition becomes true while the animator is off. The value is kept but not acted on
        // until the animator runs again.
        _animator.SetFloat("Speed", 1);
        _host.Step(5);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        // Only the two frames before disabling count: 2 × 0.05 = 0.1 of the one-second clip.
        Assert.Equal(0.1f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0, Yaw(_head), 2);
        _animator.Enabled = true;
        // One frame is enough, as the transition has no duration and its condition already holds.
        _host.Step();
        Assert.Equal(60, Yaw(_head), 1);
    }

    [Fact]
    public void A_controller_that_names_a_missing_state_or_parameter_is_refused()
    {
        // The error comes from building the controller, which links it, so a bad one fails before
        // an animator gets it.
        var clips = new[] { Hold("a", HumanBodyBones.Head, 0) };
        var badState = Assert.Throws<InvalidDataException>(() => Controller(clips, [Param("Speed")], Layer(
            new AnimatorState { Name = "A", Motion = "a", Transitions = [new() { Destination = "Nowhere" }] })));
        Assert.Contains("Nowhere", badState.Message);
        // The destination A exists here, so the undeclared Speed parameter is the only thing that
        // can be refused.
        var badParameter = Assert.Throws<InvalidDataException>(() => Controller(clips, [], Layer(
            new AnimatorState { Name = "A", Motion = "a", Transitions = [new() { Destination = "A", Conditions = [When("Speed", AnimatorConditionMode.Greater)] }] })));
        Assert.Contains("Speed", badParameter.Message);
        Assert.Throws<InvalidDataException>(() => Controller(clips, [], Layer(new AnimatorState { Name = "A", Motion = "missing" })));
    }

    [Fact]
    public void A_second_layer_overrides_the_first_by_its_weight_and_LateUpdate_sees_the_pose()
    {
        var controller = Controller(
            [Hold("a", HumanBodyBones.Head, 0), Hold("b", HumanBodyBones.Head, 60)], [],
            Layer(new AnimatorState { Name = "A", Motion = "a" }));
        // Controller takes a single layer and links it at once, so a layer added later needs
        // another Link call, with a lookup that knows the motions of both layers.
        controller.Layers.Add(new AnimatorControllerLayer { Name = "Look", DefaultWeight = 0.5f, States = [new AnimatorState { Name = "B", Motion = "b" }] });
        controller.Link(path => path == "a" ? Hold("a", HumanBodyBones.Head, 0) : Hold("b", HumanBodyBones.Head, 60));
        _animator.RuntimeAnimatorController = controller;
        var probe = _animator.GameObject.AddComponent<LateProbe>();
        probe.Head = _head;
        // The upper layer's 60° at weight 0.5 over the lower layer's 0° gives 30°; at weight 1 it
        // hides the lower layer.
        _host.Step();
        Assert.Equal(30, probe.SeenYaw, 1);
        _animator.SetLayerWeight(1, 1);
        _host.Step();
        Assert.Equal(60, probe.SeenYaw, 1);
        Assert.Equal(Animator.StringToHash("B"), _animator.GetCurrentAnimatorStateInfo(1).shortNameHash);
    }

    /// <summary>
    /// Records the yaw during LateUpdate, so the test sees what a behaviour sees within the frame
    /// and not just the pose left after it. Head must be set before the first step.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public Transform? Head;
        /// <summary>
        /// Starts as NaN so that a probe which never ran fails the comparison instead of passing as
        /// 0°.
        /// </summary>
        public float SeenYaw = float.NaN;

        protected override void LateUpdate() => SeenYaw = Yaw(Head!);
    }

    /// <summary>
    /// The method's name and string parameter have to match the clip event, which refers to it only
    /// by text.
    /// </summary>
    private sealed class FaceListener : Behaviour
    {
        public readonly List<string> Faces = [];

        public void OnCallChangeFace(string face) => Faces.Add(face);
    }
}
