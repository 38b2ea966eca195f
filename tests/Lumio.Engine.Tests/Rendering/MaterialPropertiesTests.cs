/*
 * Tests a material's named properties and the lookup of shaders by name. Values set by name are
 * read back either by name or through the material's own Color, Texture and RenderTexture. Shaders
 * go through a static registry that lasts for one host run, and a shader's tags take part in what
 * GetTag answers for a material.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class MaterialPropertiesTests
{
    [Fact]
    public void Named_properties_keep_color_and_main_texture_as_the_material_own_and_the_rest_by_name()
    {
        using var host = new HeadlessHost();
        var material = new Material(Color.White);
        var picture = new Texture2D(2, 2);
        var target = new RenderTexture(4, 4);

        material.SetColor("_Color", Color.Black);
        material.SetColor("_ShadowColor", Color.Gray);
        material.SetFloat("_ShadowStrength", 0.5f);
        material.SetMatrix("World2ShadowProj", Matrix4x4.CreateScale(2));
        material.SetTexture("_MainTex", picture);
        material.SetTexture("_ShadowRT", target);

        Assert.Equal(Color.Black, material.Color);
        Assert.Same(picture, material.Texture);
        Assert.Equal(Color.Gray, material.GetColor("_ShadowColor"));
        Assert.Equal(0.5f, material.GetFloat("_ShadowStrength"));
        Assert.Equal(Matrix4x4.CreateScale(2), material.GetMatrix("World2ShadowProj"));
        Assert.Same(target, material.GetTexture("_ShadowRT"));
        // The main texture is a single slot: putting a render texture there clears Texture, so the
        // two are never both set here.
        material.SetTexture("_MainTex", target);
        Assert.Null(material.Texture);
        Assert.Same(target, material.RenderTexture);
        // A missing float throws instead of reading as 0; HasProperty is the way to ask first.
        Assert.Throws<ArgumentException>(() => material.GetFloat("_Missing"));
        Assert.False(material.HasProperty("_Missing"));

        // The clone has its own values, so changing them leaves the source alone, but it refers to
        // the same texture objects.
        var copy = material.Clone();
        copy.SetColor("_ShadowColor", Color.White);
        copy.Color = Color.White;
        Assert.Equal(Color.Gray, material.GetColor("_ShadowColor"));
        Assert.Equal(Color.Black, material.Color);
        Assert.Same(target, copy.GetTexture("_ShadowRT"));
    }

    [Fact]
    public void Shaders_are_found_by_name_and_tag_the_materials_that_use_them()
    {
        using var host = new HeadlessHost();
        var shader = new Shader("Test/Receiver", "v", "f", new Dictionary<string, string> { ["RenderType"] = "Transparent" });
        Shader.Register(shader);

        Assert.Same(shader, Shader.Find("Test/Receiver"));
        Assert.Null(Shader.Find("Test/Unknown"));
        // Without a shader the answer follows the colour: the default is opaque, and Color.Clear,
        // with alpha 0, is transparent. In the last case the shader's own tag decides.
        Assert.Equal("Opaque", new Material().GetTag("RenderType"));
        Assert.Equal("Transparent", new Material(Color.Clear).GetTag("RenderType"));
        Assert.Equal("Transparent", new Material { Shader = shader }.GetTag("RenderType"));
        // A new host starts with no registered shaders, even while the first is still in scope.
        using var other = new HeadlessHost();
        Assert.Null(Shader.Find("Test/Receiver"));
    }
}
