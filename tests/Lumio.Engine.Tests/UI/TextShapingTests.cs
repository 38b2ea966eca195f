/*
 * Checks how text of several scripts is shaped and which font draws it, by laying it out with
 * TextLayouter and reading the faces, glyphs, clusters and positions of the resulting runs. The
 * shaping tests compare a run with CmapGlyphs, which maps code points one by one; a difference
 * shows that joining, reordering or ligatures took effect. The other tests cover the choice of
 * face by script, weight, unknown family and system fallback, the last also through FontLibrary
 * directly.
 */
using Lumio.Engine.UI.Text;
using SkiaSharp;

namespace Lumio.Engine.Tests.UI;

public class TextShapingTests
{
    /// <summary>
    /// Rich text is off so that samples are taken literally, and wrapping is off so that they stay
    /// on one line.
    /// </summary>
    private static readonly TextSettings Plain = new(32, SKColors.White, Rich: false, Wrap: false);

    /// <summary>
    /// Gives the unshaped baseline: one glyph per code point, in stored order. Walking runes
    /// instead of chars keeps a surrogate pair as one entry.
    /// </summary>
    private static ushort[] CmapGlyphs(FontFace face, string text)
    {
        var list = new List<ushort>();
        foreach (var r in text.EnumerateRunes())
        {
            face.ShapingFont.TryGetGlyph((uint)r.Value, out var g);
            list.Add((ushort)g);
        }
        return [.. list];
    }

    /// <summary>
    /// Fails when the text splits into several runs, so callers can take the glyph and cluster
    /// arrays as covering the whole text.
    /// </summary>
    private static GlyphRun SingleRun(string text)
    {
        var layout = TextLayouter.Layout(text, Plain, 0, 0);
        return Assert.Single(layout.Runs);
    }

    [Fact]
    public void Arabic_is_joined_and_right_to_left()
    {
        const string word = "سلام";
        var run = SingleRun(word);
        Assert.True(run.RightToLeft);
        Assert.Equal("Noto Sans Arabic", run.Face.FamilyName);
        var logical = CmapGlyphs(run.Face, word);
        // A right-to-left run lists its glyphs in visual order, so unjoined letters would equal
        // the reversed list. Comparing with the stored order alone would let that pass.
        var reversed = logical.Reverse().ToArray();
        // Joining picks initial/medial/final forms: not the isolated letters in either order.
        Assert.NotEqual(logical, run.Glyphs);
        Assert.NotEqual(reversed, run.Glyphs);
        // Visual order runs right to left: the first letter's cluster is the rightmost glyph.
        Assert.Equal(0, run.Clusters[^1]);
        // Cluster 0 being last in the array is not enough; its position must also lie furthest
        // right.
        Assert.True(run.Positions[^1].X > run.Positions[0].X);
    }

    [Fact]
    public void Devanagari_vowel_sign_i_is_drawn_before_its_consonant()
    {
        const string ki = "कि"; // KA + VOWEL SIGN I, stored in that order
        var run = SingleRun(ki);
        var logical = CmapGlyphs(run.Face, ki);
        Assert.NotEqual(logical, run.Glyphs);
        int ka = Array.IndexOf(run.Glyphs, logical[0]);
        // IndexOf gives -1 if the consonant's glyph was replaced and 0 if it still comes first. A
        // value above 0 shows that it is present with something drawn before it.
        Assert.True(ka > 0, "the consonant should follow the reordered vowel sign");
    }

    [Fact]
    public void Devanagari_conjunct_becomes_fewer_glyphs_than_code_points()
    {
        const string ksha = "क्ष"; // KA + VIRAMA + SSA
        var run = SingleRun(ksha);
        // Without a conjunct the three code points would give three glyphs. The exact lower number
        // is up to the font, so one or two both pass.
        Assert.True(run.Glyphs.Length < 3, $"expected a conjunct, got {run.Glyphs.Length} glyphs");
    }

    [Theory]
    [InlineData("Привет", "Noto Sans")]
    [InlineData("Καλημέρα", "Noto Sans")]
    [InlineData("你好世界", "Noto Sans SC")]
    [InlineData("こんにちは", "Noto Sans SC")]
    public void Each_script_finds_a_bundled_face_with_real_glyphs(string text, string family)
    {
        var layout = TextLayouter.Layout(text, Plain, 0, 0);
        Assert.NotEmpty(layout.Runs);
        Assert.All(layout.Runs, r =>
        {
            Assert.Equal(family, r.Face.FamilyName);
            // Glyph 0 is the missing-glyph entry of a font, so a run could name the right family
            // and still draw an empty box.
            Assert.DoesNotContain((ushort)0, r.Glyphs);
        });
    }

    [Theory]
    [InlineData("<b>Hello</b>", "Noto Sans", false)]
    [InlineData("<b>你好</b>", "Noto Sans SC", true)]
    public void Bold_uses_the_bold_design_or_emboldens_a_face_without_one(string markup, string family, bool synthetic)
    {
        // Builds its own settings because Plain has rich text off and would show the bold tags as
        // letters.
        var layout = TextLayouter.Layout(markup, new TextSettings(32, SKColors.White, Wrap: false), 0, 0);
        // Ideographs are separate break units, so look at the first run.
        var run = layout.Runs[0];
        Assert.True(run.Style.Bold);
        Assert.Equal(family, run.Face.FamilyName);
        Assert.Equal(synthetic, run.Face.SyntheticBold);
        // Lays out the same text without tags. The family name can be equal for both weights, so
        // the face objects are compared: bold must not share the regular instance, even when it is
        // synthetic.
        var regular = TextLayouter.Layout(markup.Replace("<b>", "").Replace("</b>", ""), Plain, 0, 0).Runs[0];
        Assert.NotSame(regular.Face, run.Face);
    }

    [Fact]
    public void Mixed_line_orders_an_arabic_run_inside_english_visually()
    {
        var layout = TextLayouter.Layout("Hi سلام ok", Plain, 0, 0);
        // Sorting by text index makes the first run belong to Hi and the last to ok, so comparing
        // Left afterwards tests the visual order.
        var latin = layout.Runs.Where(r => r.Face.FamilyName == "Noto Sans").OrderBy(r => r.Start).ToArray();
        var arabic = Assert.Single(layout.Runs, r => r.Face.FamilyName == "Noto Sans Arabic");
        Assert.True(latin[0].Left < arabic.Left && arabic.Left < latin[^1].Left);
    }

    [Fact]
    public void Unknown_family_falls_back_to_the_default_face()
    {
        var settings = Plain with { FontFamily = "No Such Family 42" };
        var layout = TextLayouter.Layout("Hello", settings, 0, 0);
        var run = Assert.Single(layout.Runs);
        Assert.Equal(FontLibrary.DefaultFamily, run.Face.FamilyName);
        Assert.DoesNotContain((ushort)0, run.Glyphs);
    }

    [Fact]
    public void Character_missing_from_every_bundled_font_comes_from_the_system_font_that_has_it()
    {
        // Georgian is in none of the bundled fonts.
        const char letter = 'ქ';
        var layout = TextLayouter.Layout("a " + letter + " b", Plain, 0, 0);
        // The letter follows "a" and a space, so a run has to begin exactly at index 2, apart from
        // the Latin text before it.
        var run = Assert.Single(layout.Runs, r => r.Start == 2);
        // Asks the system itself, so the expected family follows the fonts of the machine the test
        // runs on.
        using var system = SKFontManager.Default.MatchCharacter(letter);
        using var systemFont = system?.ToFont();
        // A returned typeface counts only if it really holds the letter; otherwise the empty box
        // is expected.
        if (system != null && systemFont!.ContainsGlyph(letter))
        {
            Assert.Equal(system.FamilyName, run.Face.FamilyName);
            Assert.DoesNotContain((ushort)0, run.Glyphs);
        }
        else
        {
            // No font anywhere: the default face's empty box keeps the letter's place.
            Assert.Equal(FontLibrary.DefaultFamily, run.Face.FamilyName);
            Assert.True(run.Width > 0);
        }
    }

    [Fact]
    public void Characters_drawn_by_one_installed_font_share_one_loaded_face()
    {
        var library = FontLibrary.Shared;
        var preferred = library.Resolve(FontLibrary.DefaultFamily, bold: false);
        // Chess pieces, dingbats and box drawing: outside the bundled faces, inside common system fonts.
        var fromSystem = Enumerable.Range(0x2654, 12).Concat(Enumerable.Range(0x2701, 12)).Concat(Enumerable.Range(0x2500, 12))
            .Select(cp => library.FaceFor(cp, preferred, bold: false))
            .Where(face => face != preferred)
            .GroupBy(face => face.FamilyName)
            .FirstOrDefault(group => group.Count() > 1);
        // A machine without a suitable font stops here with a clear message instead of a null
        // failure below.
        Assert.True(fromSystem is not null, "no installed font draws two of the sample characters");
        // The group holds at least two characters drawn by one family. Loading the font anew for
        // each character would leave more than one distinct face here.
        Assert.Single(fromSystem.Distinct());
    }
}
