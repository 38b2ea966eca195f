/*
 * Times one engine frame over the same ten-avatar scene with its animators and spring managers
 * either enabled or disabled. BenchmarkDotNet runs the setup targeted at a benchmark before that
 * benchmark, and both setups share one routine that builds the host, the models and the list of
 * behaviours to switch. The benchmark bodies then only advance the host's runtime by a sixtieth of
 * a second, and the animated one also writes a new speed for the following frame. The IK
 * components are not in the switched list, so they stay enabled in both cases.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Tests.Animation;
using LuAvatars;

namespace Lumio.Bench.Avatar;

/// <summary>
/// Goal: a frame of 10 first-level avatars — animator (walking blend), IK pass (look-at and
/// right hand) and a spring-bone chain each — allocates 0 bytes, like the same frame with the
/// animators and springs switched off (the baseline, same run).
/// Run: dotnet run -c Release --project bench/Lumio.Bench -- --filter '*AvatarFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class AvatarFrameBench
{
    private const int Count = 10;
    /// <summary>
    /// Holds two entries per avatar, its animator and its spring manager, so 20 in all after setup.
    /// </summary>
    private readonly List<Behaviour> _animated = [];
    private HeadlessHost? _host;
    private int _frame;

    [GlobalSetup(Target = nameof(FrameWithoutAvatars))]
    public void SetupOff() => Setup(on: false);

    [GlobalSetup(Target = nameof(FrameWithAvatars))]
    public void SetupOn() => Setup(on: true);

    private void Setup(bool on)
    {
        var resources = Path.Combine(RepoFolder(), "src", "Lumio.Client", "Resources");
        _host = new HeadlessHost(new HeadlessHostOptions { FailOnErrorLog = false, ResourcesRoot = resources });
        var controller = Resources.Load<RuntimeAnimatorController>("Animators/Locomotions_LOD1");
        for (var i = 0; i < Count; i++)
        {
            var model = TPose.Build("V" + i + "_LODChain_LOD1", out var animator);
            model.Transform.Position = new Vector3(i, 0, 0);
            var avatarAnimator = new AvatarAnimator();
            avatarAnimator.SearchAnimator(model.Transform, AVATAR_LOD_LEVEL.LOD1);
            animator.RuntimeAnimatorController = controller;
            animator.SetFloat("Speed", 0.5f);
            animator.SetFloat("AbsSpeed", 0.5f);
            var look = model.AddComponent<IKLookAt>();
            look.Init(avatarAnimator);
            look.SetTarget(new Vector3(i, 1.6f, 2));
            look.SetEnable(true);
            var hand = model.AddComponent<IKCtrlRightHand>();
            hand.Init(avatarAnimator);
            hand.SetTarget(new Vector3(i - 0.3f, 1.2f, 0.3f), Quaternion.Identity);
            hand.SetEnable(true);
            _animated.Add(animator);
            _animated.Add(Hair(animator.GetBoneTransform(HumanBodyBones.Head)!));
        }
        // Both variants run two seconds with everything enabled, so they differ only in the switch
        // below. The single step after the switch keeps the first frame with the new state out of
        // the measurement.
        _host.StepSeconds(2);
        foreach (var behaviour in _animated)
            behaviour.Enabled = on;
        _host.Step();
    }

    /// <summary>A manager with a three-bone ponytail behind the head.</summary>
    private static SpringManager Hair(Transform head)
    {
        var root = new GameObject("hair");
        root.SetActive(false);
        root.Transform.SetParent(head, false);
        var manager = root.AddComponent<SpringManager>();
        var parent = root.Transform;
        SpringBone? previous = null;
        // Four nodes make three bones: nodes 0 to 2 get a SpringBone, while node 3 only serves as
        // the child of the last one. Each bone's child is set one pass later, when the next node
        // exists.
        for (var i = 0; i < 4; i++)
        {
            var node = new GameObject("hair" + i);
            node.Transform.SetParent(parent, false);
            node.Transform.LocalPosition = i == 0 ? new Vector3(0, 0.1f, -0.1f) : new Vector3(0, -0.08f, 0);
            if (previous is not null)
                previous.child = node.Transform;
            if (i < 3)
            {
                previous = node.AddComponent<SpringBone>();
                previous.boneAxis = new Vector3(0, -1, 0);
            }
            parent = node.Transform;
        }
        root.SetActive(true);
        return manager;
    }

    private static string RepoFolder()
    {
        // Climbs from the binaries' folder towards the root; Parent is null above the root, which
        // ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Lumio.slnx");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutAvatars() => _host!.Runtime.Frame(1f / 60f);

    [Benchmark]
    public void FrameWithAvatars()
    {
        // The walk speed changes a little every frame, as it does for a moving participant.
        _frame++;
        _host!.Runtime.Frame(1f / 60f);
        foreach (var behaviour in _animated)
        {
            // Skips the spring managers. The masked counter runs 0 to 7, so the speed climbs from
            // 0.4 to 0.5 and drops back; a counter of 7 gives 0.5 and 8 gives 0.4.
            if (behaviour is Animator animator)
                animator.SetFloat(sSpeed, 0.4f + 0.1f * (_frame & 7) / 7f);
        }
    }

    private static readonly int sSpeed = Animator.StringToHash("Speed");
}
