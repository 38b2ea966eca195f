using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;

namespace UI;

/// <summary>
/// The live model in a dialog's card. A UI anchor is not drawn in the card, so the stage films whatever stands under
/// its anchor with a camera of its own, on the preview layer only and against a clear background, into a render
/// texture its raw image shows. The model sways slowly about facing the viewer, framed head to toe; while no model
/// stands there the card shows the avatar's picture instead.
/// </summary>
public sealed class PreviewStage : Behaviour
{
    public const string LAYER_NAME = "AvatarPreview";
    private const int SLOT_COUNT = 16;
    private const float SLOT_SPACING = 50;
    private const float SWAY_DEGREES = 25;
    private const float SWAY_SPEED = 0.5f;
    private const float MARGIN = 1.1f;
    // Drawn at twice the card's pixels: the card's filtering then smooths the model's edges.
    private const int SUPERSAMPLE = 2;
    private const int MAX_TEXTURE_SIZE = 2048;
    // Far below any room, each stage in its own slot, so the room's cameras and shadows and the other stages never meet it.
    private static readonly Vector3 FIRST_SLOT = new(0, -1000, 0);
    private static int sNextSlot;

    /// <summary>Where the model stands; the stage turns it.</summary>
    public Transform? mAnchor;
    public Camera? mCamera;
    /// <summary>The card's live view of the model.</summary>
    public RawImage? mImage;
    /// <summary>The avatar's picture, shown while no model stands under the anchor.</summary>
    public RawImage? mPicture;

    [NoCopyOnInstantiate] private RenderTexture? mTexture;
    [NoCopyOnInstantiate] private GameObject? mModel;
    [NoCopyOnInstantiate] private int mModelLayer;
    [NoCopyOnInstantiate] private float mTime;
    [NoCopyOnInstantiate] private int mSlot;

    protected override void Awake() => mSlot = sNextSlot++ % SLOT_COUNT;

    protected override void LateUpdate()
    {
        if (mAnchor is null || mCamera is null || mImage is null)
            return;
        Transform.Position = FIRST_SLOT + new Vector3(mSlot * SLOT_SPACING, 0, 0);
        TrackModel();
        mAnchor.LocalRotation = Quaternion.Identity;
        var bounds = mModel is null ? null : ModelBounds(mAnchor);
        var live = bounds is not null && mImage.RectTransform.ScreenRect is { Width: >= 1, Height: >= 1 };
        mCamera.Enabled = live;
        LuTools.SetObjActive(mImage, live);
        LuTools.SetObjActive(mPicture, !live);
        if (!live)
        {
            mTime = 0;
            return;
        }
        mImage.RenderTexture = mCamera.TargetTexture = TextureFor(mImage.RectTransform.ScreenRect);
        Frame(bounds!.Value);
        mTime += Time.DeltaTime;
        mAnchor.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SWAY_DEGREES * MathF.PI / 180 * MathF.Sin(mTime * SWAY_SPEED));
    }

    protected override void OnDisable() => RestoreModelLayer();

    protected override void OnDestroy()
    {
        RestoreModelLayer();
        if (mImage is not null)
            mImage.RenderTexture = null;
        if (mCamera is not null)
            mCamera.TargetTexture = null;
        Destroy(mTexture);
        mTexture = null;
    }

    /// <summary>Puts what stands under the anchor on the preview layer; a model that left gets its own layer back.</summary>
    private void TrackModel()
    {
        var current = mAnchor!.ChildCount > 0 ? mAnchor.GetChild(0).GameObject : null;
        if (!ReferenceEquals(current, mModel))
        {
            RestoreModelLayer();
            if (mModel is null)
            {
                mModel = current;
                mModelLayer = current?.Layer ?? 0;
            }
        }
        for (var i = 0; i < mAnchor.ChildCount; i++)
            LuTools.SetLayerRecursively(mAnchor.GetChild(i).GameObject, Layers.NameToLayer(LAYER_NAME));
    }

    /// <summary>Gives a model that has left the anchor its own layer back and forgets it; one still standing there stays.</summary>
    private void RestoreModelLayer()
    {
        if (mModel is { IsDestroyed: false } model && ReferenceEquals(model.Transform.Parent, mAnchor))
            return;
        if (mModel is { IsDestroyed: false } left)
            LuTools.SetLayerRecursively(left, mModelLayer);
        mModel = null;
    }

    /// <summary>What the model's visible parts cover in the world, or null while it shows nothing.</summary>
    private static Bounds? ModelBounds(Transform anchor)
    {
        Bounds? all = null;
        foreach (var renderer in anchor.GameObject.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled)
                continue;
            var box = renderer.WorldBounds;
            if (box.Size == Vector3.Zero)
                continue;
            all = all is { } sofar ? Bounds.FromMinMax(Vector3.Min(sofar.Min, box.Min), Vector3.Max(sofar.Max, box.Max)) : box;
        }
        return all;
    }

    /// <summary>
    /// Looks at the model's front (models face +Z) from just far enough to see it head to toe. Only the height
    /// counts: skinned bounds hold the arms spread wide, while the model stands with them down in a tall card.
    /// </summary>
    private void Frame(Bounds bounds)
    {
        var camera = mCamera!;
        var halfHeight = bounds.Extents.Y * MARGIN;
        var depth = bounds.Extents.Z;
        var distance = halfHeight / MathF.Tan(camera.FieldOfView * MathF.PI / 360) + depth;
        camera.Transform.Position = bounds.Center + new Vector3(0, 0, distance);
        camera.Transform.LookAt(bounds.Center);
        camera.NearClip = MathF.Max(0.01f, (distance - 2 * depth) * 0.5f);
        camera.FarClip = distance + 4 * depth;
    }

    private RenderTexture TextureFor(UIRect screen)
    {
        var width = Math.Clamp((int)MathF.Round(screen.Width * SUPERSAMPLE), 1, MAX_TEXTURE_SIZE);
        var height = Math.Clamp((int)MathF.Round(screen.Height * SUPERSAMPLE), 1, MAX_TEXTURE_SIZE);
        if (mTexture is { IsDestroyed: false } texture && texture.Width == width && texture.Height == height)
            return texture;
        Destroy(mTexture);
        mTexture = new RenderTexture(width, height, 24, "AvatarPreview");
        return mTexture;
    }
}
