/*
 * Runs a client in a headless host with the avatar module loaded, and gives tests static helpers
 * that drive it through messages. The constructor copies controllers, clips, configs and models
 * from the repository into the spine host, registers code-built V7 models as templates, starts the
 * client and then installs a fixed identity. Tests create avatars with Create, send further
 * messages with Post, and read the outcome from Avatars, a static instance that exists once a
 * world has been started. Disposing the world disposes the spine host that runs it all.
 */
using System.Reflection;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Tests.Animation;
using Lumio.Engine.Vrm;
using LuAvatars;
using Msg;

namespace Lumio.Client.Tests.Avatar;

/// <summary>
/// A running client with the avatar module, the shipped controllers, clips, avatar tuning and shadow, and a
/// model table naming the hand-built T-pose models "V7" (single level and group), a model "V9" that does not
/// exist, and the generated model "0001".
/// </summary>
internal sealed class AvatarWorld : IDisposable
{
    public const string ME = "ME01";
    public const string HAND_BUILT = "7001";
    public const string NO_MODEL = "7009";
    public const string GENERATED = "0001";

    /// <summary>
    /// Reflection reaches the property's setter whatever its accessibility, so SetVisible can mark
    /// a renderer from outside the engine.
    /// </summary>
    private static readonly PropertyInfo sVisible = typeof(Renderer).GetProperty(nameof(Renderer.IsVisible))!;

    public AvatarWorld(float frameTime = 0.02f, string extraModules = "")
    {
        // The module names are spliced in as raw text, so extraModules must bring its own leading
        // comma and quotes. Its entries land between the user data manager and the avatar manager.
        Spine = new SpineHost(SpineHost.CoreConfig(", \"UserData.UserDataMgr\"" + extraModules + ", \"LuAvatars.AvatarMgr\""), frameTime);
        var resources = Path.Combine(RepoFolder(), "src", "Lumio.Client", "Resources");
        foreach (var folder in new[] { "Animators", "Animations" })
        {
            // Lists the folder's own files without descending; each is stored under folder plus
            // file name, which is the path the client loads it by.
            foreach (var file in Directory.GetFiles(Path.Combine(resources, folder)))
                Spine.WriteResource(folder + "/" + Path.GetFileName(file), File.ReadAllText(file));
        }
        Spine.WriteResource("Configs/AvatarConfig.json", File.ReadAllText(Path.Combine(resources, "Configs", "AvatarConfig.json")));
        Spine.WriteResource("Others/Shadow.glb", File.ReadAllBytes(Path.Combine(resources, "Others", "Shadow.glb")));
        foreach (var file in Directory.GetFiles(Path.Combine(resources, "Avatars", GENERATED)))
            Spine.WriteResource("Avatars/" + GENERATED + "/" + Path.GetFileName(file), File.ReadAllBytes(file));
        // The doubled dollar sign lets single braces stand as JSON while double braces insert
        // constants. HAND_BUILT is listed twice, V7 first and V8 last. No V8 model is set up here,
        // so a lookup that took the last row would find nothing to load.
        Spine.WriteResource("Configs/VRMConfig.json", $$"""
            { "mAvatar2VRMs": [
                { "AvatarID": "{{HAND_BUILT}}", "VRM_ID": "V7", "AllowViolent": false },
                { "AvatarID": "{{NO_MODEL}}", "VRM_ID": "V9", "AllowViolent": false },
                { "AvatarID": "{{GENERATED}}", "VRM_ID": "{{GENERATED}}", "AllowViolent": true },
                { "AvatarID": "{{HAND_BUILT}}", "VRM_ID": "V8", "AllowViolent": false }
            ] }
            """);
        // The templates are factories, run when the model is asked for and not here.
        Resources.RegisterTemplate("Avatars/V7/V7_LODChain_LOD1", () => Level("V7_LODChain_LOD1", out _));
        Resources.RegisterTemplate("Avatars/V7/V7_LODChain_LODGroup", () => Group("V7_LODChain_LODGroup"));
        Spine.StartClient();
        // Assigned after start-up, so this identity replaces whatever the client held by then.
        Lumio.Client.ClientServices.Identity = new FixedIdentity(ME);
    }

    public SpineHost Spine { get; }

    public Lumio.Engine.Hosting.HeadlessHost Host => Spine.Host;

    public static AvatarMgr Avatars => AvatarMgr.Inst()!;

    /// <summary>Posts <see cref="MsgType.CreateAvatar"/> and gives back the instance id the callback heard.</summary>
    public static int Create(string item, string guid = "G1", AVATAR_LOD_LEVEL level = AVATAR_LOD_LEVEL.LOD1, bool headIK = true, int layer = 0)
    {
        // Stays null until the callback runs. The assertion follows the post directly with no
        // frame stepped, so creation has to report its id before Post returns.
        int? heard = null;
        Post(MsgType.CreateAvatar, p =>
        {
            p.mStringParam1 = item;
            p.mStringParam2 = guid;
            p.mIntParam1 = layer;
            p.mIntParam2 = (int)AvatarAnimatorType.Locomotions;
            p.mIntParam3 = (int)level;
            p.mBoolParam1 = headIK;
            p.mHandleCallback = id => heard = id;
        });
        Assert.NotNull(heard);
        return heard.Value;
    }

    public static void Post(MsgType type, Action<MsgParam> fill)
    {
        // The parameter is filled before the broadcast, so listeners see finished values.
        var para = LuTools.GetMsgParam()!;
        fill(para);
        LuTools.BoardcastEvent(type, para);
    }

    /// <summary>What the window host marks after drawing: the headless host draws nothing, so tests mark it.</summary>
    public static void SetVisible(Renderer? renderer, bool visible) => sVisible.SetValue(renderer, visible);

    /// <summary>A T-pose level model with a body renderer, the VRM look-at pair and one spring bone on the head.</summary>
    public static GameObject Level(string name, out Animator animator)
    {
        var model = TPose.Build(name, out animator);
        var body = new GameObject("Body");
        body.Transform.SetParent(model.Transform, false);
        body.AddComponent<SkinnedMeshRenderer>();
        // Two links share the name Head: the look-at component takes the head bone, while the
        // applier takes the look-at component.
        var head = model.AddComponent<VrmLookAtHead>();
        head.Head = animator.GetBoneTransform(HumanBodyBones.Head);
        model.AddComponent<VrmLookAtBoneApplier>().Head = head;
        animator.GetBoneTransform(HumanBodyBones.Head)!.GameObject.AddComponent<VrmSpringBone>();
        return model;
    }

    /// <summary>A group root whose children are the three level models.</summary>
    public static GameObject Group(string name)
    {
        var root = new GameObject(name);
        // Takes the text before the first underscore, so "V7_LODChain_LODGroup" gives "V7" and the
        // children become V7_LODChain_LOD1 to LOD3. A name without an underscore throws.
        var prefix = name[..name.IndexOf('_', StringComparison.Ordinal)];
        for (var i = 1; i <= 3; i++)
            Level(prefix + "_LODChain_LOD" + i, out _).Transform.SetParent(root.Transform, false);
        return root;
    }

    private static string RepoFolder()
    {
        // Climbs from the test output folder until a folder holds the solution file. At the drive
        // root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Lumio.slnx");
    }

    public void Dispose() => Spine.Dispose();

    private sealed class FixedIdentity(string guid) : Lumio.Client.IUserIdentity
    {
        public string GetGuid() => guid;
    }
}
