/*
 * Loads sample VRM files from disk, instantiates them and checks humanoid bones, textures, toon
 * materials and expression names. SampleTheory looks for the sample folder when the attribute is
 * constructed and sets Skip if there is none, so the test body can rely on the folder being there.
 */
using Lumio.Engine.Animation;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Vrm;

namespace Lumio.Engine.Tests.Vrm;

/// <summary>Real VRM files not made by us, read from the shared test data beside the repository.</summary>
public sealed class VrmSampleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row gives the file, its number of mapped bones, whether toon shading is checked, and
    /// the expression names in the order expected.
    /// </summary>
    [SampleTheory]
    [InlineData("VRMC_vrm_expressions_isBinary_Overrides.vrm", 22, false, "happy,blink")]
    [InlineData("VRMC_vrm_expressions_isBinary_Overridden.vrm", 22, false, "happy,blink")]
    [InlineData("VRMC_materials_mtoon_UV_Animation_Test.vrm", 53, true, "")]
    public void Sample_files_load_with_their_humanoid_materials_and_expressions(string file, int bones, bool mtoon, string expressions)
    {
        // The null-forgiving operator holds because the attribute skips the theory when
        // SampleFolder returns null.
        var template = VrmLoader.Load(Path.Combine(VrmFixtures.SampleFolder()!, file));
        Assert.NotNull(template);
        var model = EngineObject.Instantiate(template);

        var animator = model.GetComponent<Animator>()!;
        Assert.True(animator.IsHuman);
        Assert.Equal(bones, animator.Avatar!.MappedBones.Count());
        Assert.Equal("1.0", model.GetComponent<VrmModel>()!.SpecVersion);
        var renderers = model.GetComponentsInChildren<Renderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotNull(r.Material?.Texture));
        if (mtoon)
        {
            Assert.All(renderers, r => Assert.NotNull(r.Material!.Toon!.ShadeTexture));
            Assert.NotNull(animator.GetBoneTransform(HumanBodyBones.LeftEye));
            Assert.NotNull(animator.GetBoneTransform(HumanBodyBones.RightLittleDistal));
        }
        // A model without the expressions component counts as having no names. The comparison is
        // ordered, so "happy,blink" does not match blink followed by happy.
        var names = model.GetComponent<VrmExpressions>()?.Names.ToArray() ?? [];
        Assert.Equal(expressions.Split(',', StringSplitOptions.RemoveEmptyEntries), names);
    }
}

/// <summary>A theory skipped, saying why, when the shared sample folder is absent.</summary>
public sealed class SampleTheoryAttribute : TheoryAttribute
{
    public SampleTheoryAttribute()
    {
        if (VrmFixtures.SampleFolder() is null)
            Skip = "shared/testdata/vrm is not beside the repository";
    }
}
