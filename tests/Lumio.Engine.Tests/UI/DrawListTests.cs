/*
 * Checks the draw commands that UIRenderer.Build writes into a UIDrawList for small scenes made
 * with UIScene and UIFactory. The usual path is to place widgets, step the host, build the list
 * and inspect the clip, rectangle and content of its commands. Lists are reused between builds, so
 * a later build must replace the earlier commands. Text bitmaps and render textures are also
 * followed through change and destruction.
 */
using System.Numerics;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Drawing;
using Lumio.Engine.UI.Theme;

namespace Lumio.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Unchanged_text_is_rasterised_once_and_again_only_after_a_change()
    {
        using var ui = new UIScene();
        var label = UIFactory.Label(ui.Root, "label", "Hello <sprite=1>");
        UIScene.PlaceAt(label.RectTransform, 0, 0, 600, 100);
        var list = new UIDrawList();
        for (int i = 0; i < 5; i++)
        {
            ui.Host.Step();
            UIRenderer.Build(list);
        }
        // Five frames were built but the text was drawn into a bitmap once; the later builds must
        // reuse it.
        Assert.Equal(1, label.RasterCount);
        label.Text = "Bye";
        // Building twice after the change shows that the new text costs one more raster, not one
        // per build.
        UIRenderer.Build(list);
        UIRenderer.Build(list);
        Assert.Equal(2, label.RasterCount);
    }

    [Fact]
    public void A_destroyed_label_releases_its_raster_for_the_renderer_to_free()
    {
        using var ui = new UIScene();
        var label = UIFactory.Label(ui.Root, "label", "Hello");
        UIScene.PlaceAt(label.RectTransform, 0, 0, 600, 100);
        var list = new UIDrawList();
        ui.Host.Step();
        UIRenderer.Build(list);
        // Single relies on the label being the only thing in the scene that yields a bitmap.
        var bitmap = list.Commands.ToArray().Select(c => c.Bitmap).Single(b => b is not null)!;
        Assert.False(bitmap.IsReleased);

        Lumio.Engine.Objects.EngineObject.Destroy(label.GameObject);
        // Destroy takes effect by the end of this step. The bitmap must be released then, without
        // another build.
        ui.Host.Step();
        Assert.True(bitmap.IsReleased);
    }

    [Fact]
    public void Masked_children_carry_the_mask_clip_and_hidden_ones_are_not_drawn()
    {
        using var ui = new UIScene();
        var mask = UIFactory.Panel(ui.Root, "mask", shadow: false);
        UIScene.PlaceAt(mask.RectTransform, 100, 100, 200, 200);
        mask.GameObject.AddComponent<RectMask>();
        var inner = UIFactory.Panel(mask.Transform, "inner", shadow: false);
        // Placed relative to the mask, so its corner lands at 100 - 50 = 50, and at 400 units wide
        // it reaches past the mask on all four sides.
        UIScene.PlaceAt(inner.RectTransform, -50, -50, 400, 400);
        var far = UIFactory.Panel(mask.Transform, "far", shadow: false);
        // Lies at 1100, far outside the mask's range of 100 to 300, so it must yield no command.
        UIScene.PlaceAt(far.RectTransform, 1000, 1000, 50, 50);
        var hidden = UIFactory.Panel(ui.Root, "hidden", shadow: false);
        hidden.GameObject.SetActive(false);
        ui.Host.Step();

        var list = new UIDrawList();
        UIRenderer.Build(list);
        var commands = list.Commands.ToArray();
        Assert.Equal(2, commands.Length);
        Assert.Equal(new UIRect(0, 0, 1080, 1920), commands[0].Clip);
        // The rectangle keeps its full size; only the clip limits what is seen, so the content is
        // cut and not squeezed into the mask.
        Assert.Equal(new UIRect(50, 50, 400, 400), commands[1].Rect);
        Assert.Equal(new UIRect(100, 100, 200, 200), commands[1].Clip);
    }

    [Fact]
    public void Filled_image_draws_only_its_share()
    {
        using var ui = new UIScene();
        var bar = UIFactory.Panel(ui.Root, "bar", shadow: false);
        UIScene.PlaceAt(bar.RectTransform, 0, 0, 400, 40);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        ui.Host.Step();
        var list = new UIDrawList();
        UIRenderer.Build(list);
        var c = Assert.Single(list.Commands.ToArray());
        // A quarter of 400 is 100. The share is applied by narrowing the clip.
        Assert.Equal(new UIRect(0, 0, 100, 40), c.Clip);

        // An empty bar yields no command at all, rather than one with zero width.
        bar.FillAmount = 0;
        UIRenderer.Build(list);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_raw_image_shows_its_render_texture_over_its_texture_and_nothing_once_the_target_is_destroyed()
    {
        using var ui = new UIScene();
        var image = UIFactory.Create("live", ui.Root).GameObject.AddComponent<RawImage>();
        UIScene.PlaceAt(image.RectTransform, 10, 20, 300, 400);
        var target = new Lumio.Engine.Rendering.RenderTexture(64, 128);
        // Both sources are set on purpose: the render texture must win, and the command must not
        // carry the plain texture too.
        image.Texture = new Lumio.Engine.Assets.Texture2D(2, 2);
        image.RenderTexture = target;
        ui.Host.Step();
        var list = new UIDrawList();
        UIRenderer.Build(list);
        var shown = Assert.Single(list.Commands.ToArray());
        Assert.Equal((UIDrawKind.Image, new UIRect(10, 20, 300, 400)), (shown.Kind, shown.Rect));
        Assert.Same(target, shown.RenderTexture);
        Assert.Null(shown.Texture);

        // The plain texture is still set, yet the image must draw nothing instead of falling back
        // to it. No step is needed, because DestroyImmediate acts at once.
        Lumio.Engine.Objects.EngineObject.DestroyImmediate(target);
        UIRenderer.Build(list);
        Assert.Equal(0, list.Count);
    }
}
