/*
 * Tests the preview stage of a card, which films whatever model stands under its anchor with a
 * camera of its own. NewCard builds a canvas, a card, the fallback picture and the stage, and
 * Model makes a box of known height to put on the anchor. The stage reacts when the host steps, so
 * tests change the hierarchy, step, and then look at the camera, the image and the layers.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using UI;
using UI.Templates;

namespace Lumio.Client.Tests.Selection;

/// <summary>The card's live view: its own camera films the model under the anchor, alone, and the picture stands in while there is none.</summary>
public sealed class PreviewStageTests
{
    private sealed class Card
    {
        public required Transform Anchor;
        public required RawImage Image;
        public required RawImage Picture;
        public required Camera Camera;
    }

    private static Card NewCard()
    {
        var canvas = UIFactory.Canvas("Canvas", CanvasRenderMode.ScreenSpaceOverlay);
        var card = UIFactory.Create("Card", canvas.Transform);
        card.Place(Vector2.Zero, new Vector2(360, 540), new Vector2(100, 100));
        var picture = UIFactory.Create("mAvatarPicture", card).GameObject.AddComponent<RawImage>();
        // Adds the stage to the card and hands back both the anchor that models are parented to
        // and the image that displays the film. The picture is passed in so that the stage can
        // switch it off while a model is there.
        var anchor = PreviewStageKit.Add(card, picture, "m3DParent", out var image);
        image.RectTransform.Stretch(8, 8, 8, 8);
        // The camera is searched for among inactive objects as well, and Single makes sure that
        // the card has exactly one.
        return new Card
        {
            Anchor = anchor, Image = image, Picture = picture,
            Camera = card.GameObject.GetComponentsInChildren<Camera>(includeInactive: true).Single(),
        };
    }

    /// <summary>A box standing on the anchor, feet at its origin, like an avatar of that height.</summary>
    private static GameObject Model(Transform anchor, float height)
    {
        // Starts on the "Player" layer, which differs from the preview layer, so that both the
        // move and the later return can be seen.
        var model = new GameObject("Model") { Layer = Layers.NameToLayer("Player") };
        model.Transform.SetParent(anchor, false);
        var body = new GameObject("Body") { Layer = model.Layer };
        body.Transform.SetParent(model.Transform, false);
        // The cube is centred on its own origin, so it is raised by half its height: at 1.8 it
        // sits at 0.9 and spans 0 to 1.8.
        body.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        body.Transform.LocalScale = new Vector3(height / 3, height, height / 5);
        body.AddComponent<MeshRenderer>().Mesh = Mesh.CreateCube();
        return model;
    }

    [Fact]
    public void An_empty_anchor_shows_the_picture_and_films_nothing()
    {
        using var host = new HeadlessHost();
        var card = NewCard();
        host.Step();

        Assert.False(card.Camera.Enabled);
        Assert.False(card.Image.GameObject.ActiveSelf);
        Assert.True(card.Picture.GameObject.ActiveSelf);
        // The mask holds the preview layer alone, which is what keeps the rest of the scene out of
        // the film.
        Assert.Equal(Layers.Mask(PreviewStage.LAYER_NAME), card.Camera.CullingMask);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.8f)]
    public void A_model_is_filmed_alone_head_to_toe_into_the_image_and_gets_its_layer_back_when_it_leaves(float height)
    {
        using var host = new HeadlessHost();
        var card = NewCard();
        var model = Model(card.Anchor, height);
        host.Step();
        host.Step();

        var preview = Layers.NameToLayer(PreviewStage.LAYER_NAME);
        Assert.True(card.Camera.Enabled);
        Assert.True(card.Image.GameObject.ActiveSelf);
        Assert.False(card.Picture.GameObject.ActiveSelf);
        // The child "Body" carries the mesh, so moving just the root to the preview layer would
        // leave the model invisible to the camera.
        Assert.All(model.GetComponentsInChildren<Transform>(), t => Assert.Equal(preview, t.GameObject.Layer));

        var target = Assert.IsType<RenderTexture>(card.Image.RenderTexture);
        Assert.Same(target, card.Camera.TargetTexture);
        var screen = card.Image.RectTransform.ScreenRect;
        // The texture must have the proportions of the image on screen, or the model would look
        // stretched. Two decimals leave room for rounding to whole pixels.
        Assert.Equal(screen.Width / screen.Height, (float)target.Width / target.Height, 2);

        // Head and feet inside the picture (viewport y runs down), and the model fills most of its height.
        var feet = card.Camera.WorldToViewportPoint(card.Anchor.Position);
        var head = card.Camera.WorldToViewportPoint(card.Anchor.Position + new Vector3(0, height, 0));
        // The limits are the same for heights 0.6 and 1.8, so the framing has to adapt to the
        // model. Together they make it fill between 0.6 and 0.96 of the picture's height.
        Assert.InRange(head.Y, 0.02f, 0.2f);
        Assert.InRange(feet.Y, 0.8f, 0.98f);
        Assert.InRange(feet.X, 0.45f, 0.55f);

        // Taking the model off the anchor is all that ends the filming. The next step has to
        // notice this and give the old layer back to the root and its child.
        model.Transform.SetParent(null, false);
        host.Step();

        Assert.False(card.Camera.Enabled);
        Assert.True(card.Picture.GameObject.ActiveSelf);
        Assert.All(model.GetComponentsInChildren<Transform>(), t => Assert.Equal(Layers.NameToLayer("Player"), t.GameObject.Layer));
    }
}
