using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;

namespace UI.Templates;

/// <summary>The live avatar view of a card: the raw image the card shows, the anchor the model stands under and the camera that films it.</summary>
public static class PreviewStageKit
{
    private const float FIELD_OF_VIEW = 24;

    /// <summary>
    /// Adds the view to <paramref name="card"/> (the raw image is stretched by the caller) over the avatar's
    /// <paramref name="picture"/>, which it stands in for; returns the anchor, named <paramref name="anchorName"/>.
    /// </summary>
    public static Transform Add(RectTransform card, RawImage picture, string anchorName, out RawImage image)
    {
        image = UIFactory.Create("mImage", card).GameObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        image.CornerRadius = UITheme.FieldRadius;
        image.GameObject.SetActive(false);

        var rig = new GameObject("PreviewStage");
        rig.Transform.SetParent(card, false);
        var stage = rig.AddComponent<PreviewStage>();

        var anchor = new GameObject(anchorName);
        anchor.Transform.SetParent(rig.Transform, false);

        var camera = new GameObject("mCamera").AddComponent<Camera>();
        camera.Transform.SetParent(rig.Transform, false);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.CullingMask = Layers.Mask(PreviewStage.LAYER_NAME);
        camera.FieldOfView = FIELD_OF_VIEW;
        camera.Depth = -10;
        camera.Enabled = false;

        stage.mAnchor = anchor.Transform;
        stage.mCamera = camera;
        stage.mImage = image;
        stage.mPicture = picture;
        return anchor.Transform;
    }
}
