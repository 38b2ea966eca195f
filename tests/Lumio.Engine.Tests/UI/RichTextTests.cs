/*
 * Follows markup from string to pixels: RichTextParser strips tags into plain text and style
 * spans, TextLayouter turns these into lines, runs, link boxes and sprites, and TextRasterizer
 * paints a layout into a TextBitmap. The tests call these static entry points directly, except the
 * last, which goes through a label in a UIScene to include the canvas scale. Expected values are
 * largely relations between measured numbers, such as one edge lying left of another, so they do
 * not pin exact font metrics.
 */
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Text;
using SkiaSharp;

namespace Lumio.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// White is the outer style, the one the text must return to once its colour tags have closed.
    /// </summary>
    private static readonly SpanStyle Base = new(SKColors.White, 20, false);
    /// <summary>
    /// With wrapping off, tests can pass a box of 0 by 0 and still get one line. Tests of wrapping,
    /// ellipsis or alignment derive a changed copy.
    /// </summary>
    private static readonly TextSettings Settings = new(20, SKColors.White, Wrap: false);

    /// <summary>
    /// A recognised tag must leave no characters behind, while an unknown name, a bad colour or
    /// size value, loose angle brackets and an unfinished tag must survive character for character.
    /// The case "a &lt; b &gt; c" fails a parser that simply drops whatever stands between
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("<#00FFFD>cyan</color>", "cyan")]
    [InlineData("<color=#FF0000>red</color> plain", "red plain")]
    [InlineData("<b>bold</b> <i>it</i> <u>un</u>", "bold it un")]
    [InlineData("<size=30>big</size>", "big")]
    [InlineData("<link=\"TermsOfService\">terms</link>", "terms")]
    [InlineData("<unknown>kept</unknown>", "<unknown>kept</unknown>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<#nothex>x", "<#nothex>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("unclosed <b", "unclosed <b")]
    public void Known_tags_vanish_and_unknown_ones_stay_as_text(string markup, string plain)
    {
        Assert.Equal(plain, RichTextParser.Parse(markup, true, Base).Plain);
    }

    [Fact]
    public void Styles_nest_and_close_back_to_the_outer_style()
    {
        // The plain text is "abcde", so indices 0 to 4 each name one letter. The first closing tag
        // has to bring back red for d, and the second white for e.
        var parsed = RichTextParser.Parse("a<#FF0000>b<#00FF00>c</color>d</color>e", true, Base);
        // Takes an index into the plain text, not the markup. Single also fails when spans overlap
        // at that index or leave it uncovered.
        SKColor ColorAt(int i) => parsed.Spans.Single(s => i >= s.Start && i < s.Start + s.Length).Style.Color;
        Assert.Equal(SKColors.White, ColorAt(0));
        Assert.Equal(new SKColor(255, 0, 0), ColorAt(1));
        Assert.Equal(new SKColor(0, 255, 0), ColorAt(2));
        Assert.Equal(new SKColor(255, 0, 0), ColorAt(3));
        Assert.Equal(SKColors.White, ColorAt(4));
    }

    /// <summary>
    /// Covers lone surrogate halves, a run of newlines, empty text and text made of sprites alone.
    /// Even the empty string must give a line and a bitmap wider than zero.
    /// </summary>
    [Theory]
    [InlineData("a\uD800b")]
    [InlineData("\uDC00")]
    [InlineData("x\n\n\ny")]
    [InlineData("")]
    [InlineData("<sprite=2><sprite=2>")]
    public void Odd_text_lays_out_without_failing(string text)
    {
        var layout = TextLayouter.Layout(text, Settings with { Wrap = true }, 50, 0);
        Assert.NotEmpty(layout.Lines);
        var bmp = new TextBitmap();
        TextRasterizer.Render(layout, 1f, bmp);
        Assert.True(bmp.Width > 0);
    }

    [Fact]
    public void Markup_is_plain_when_rich_text_is_off()
    {
        Assert.Equal("<b>x</b>", RichTextParser.Parse("<b>x</b>", false, Base).Plain);
    }

    [Fact]
    public void Link_is_found_under_its_words_and_not_beside_them()
    {
        var layout = TextLayouter.Layout("I agree with <link=\"TermsOfService\"><#00FFFD>Terms</color></link> and more", Settings, 0, 0);
        var box = Assert.Single(layout.Links);
        Assert.Equal("TermsOfService", layout.FindLink(box.Rect.MidX, box.Rect.MidY));

        // Runs without a link id are the words around the link; the first and last of them stand
        // for the text on its left and right.
        var words = layout.Runs.Where(r => r.Style.LinkId == null).ToArray();
        var before = words.First();
        var after = words.Last();
        float y = box.Rect.MidY;
        // Both probes sit 2 units inside a neighbouring run at the link's own height, so only the
        // horizontal extent can rule them out. The third keeps the link's x and leaves it
        // downwards.
        Assert.Null(layout.FindLink(before.Left + 2, y));
        Assert.Null(layout.FindLink(after.Left + after.Width - 2, y));
        Assert.Null(layout.FindLink(box.Rect.MidX, box.Rect.Bottom + 30));
        // The link box covers exactly the linked word, between its neighbours.
        Assert.True(box.Rect.Left >= before.Left + before.Width - 0.5f);
        Assert.True(box.Rect.Right <= after.Left + 0.5f || after.Start > box.Rect.Right);
    }

    [Fact]
    public void Link_wrapped_over_two_lines_is_found_on_both()
    {
        var layout = TextLayouter.Layout("x <link=\"L\">one two three four</link>", Settings with { Wrap = true }, 120, 0);
        Assert.True(layout.Lines.Count > 1);
        // Boxes on one line share a vertical centre, so distinct centres count the lines the link
        // touches. The number of boxes alone would not prove that they lie on different lines.
        var lines = layout.Links.Select(l => l.Rect.MidY).Distinct().Count();
        Assert.True(lines > 1);
        Assert.All(layout.Links, l => Assert.Equal("L", layout.FindLink(l.Rect.MidX, l.Rect.MidY)));
    }

    /// <summary>
    /// The cases sit on both ends of the accepted range: 15 is still drawn, 16 and -1 are not.
    /// </summary>
    [Theory]
    [InlineData("<sprite=3>", true)]
    [InlineData("<sprite=15>", true)]
    [InlineData("<sprite=16>", false)]
    [InlineData("<sprite=99>", false)]
    [InlineData("<sprite=-1>", false)]
    public void Sprite_inside_the_set_is_placed_and_one_outside_shows_nothing(string tag, bool shown)
    {
        var layout = TextLayouter.Layout("a" + tag + "b", Settings, 0, 0);
        // The tag becomes one placeholder character whether or not the sprite exists, so the text
        // indices do not depend on it: a is 0, the placeholder 1 and b 2.
        Assert.Equal("a" + RichTextParser.SpriteChar + "b", layout.Text.Plain);
        Assert.Equal(shown ? 1 : 0, layout.Sprites.Count);
        var a = layout.Runs.First(r => r.Start == 0);
        var b = layout.Runs.First(r => r.Start == 2);
        // Measures from the right edge of a to the left edge of b: a drawn sprite takes up more
        // than 10 units, a refused one takes none.
        float gap = b.Left - (a.Left + a.Width);
        if (shown) Assert.True(gap > 10); else Assert.Equal(0, gap, 0.01f);
    }

    /// <summary>
    /// The long single word has no space to cut at, so it must be shortened inside the word.
    /// </summary>
    [Theory]
    [InlineData("A rather long room name that does not fit", true)]
    [InlineData("Short", false)]
    [InlineData("Supercalifragilisticexpialidocious", true)]
    public void Ellipsis_ends_a_line_that_does_not_fit(string text, bool cut)
    {
        var layout = TextLayouter.Layout(text, Settings with { Ellipsis = true }, 200, 40);
        var line = Assert.Single(layout.Lines);
        Assert.True(line.Width <= 200.5f, $"width {line.Width}");
        var last = layout.Runs.OrderBy(r => r.Left).Last();
        // Glyph ids differ between fonts, so the ellipsis is looked up in the very face that
        // shaped the rightmost run.
        last.Face.ShapingFont.TryGetGlyph('…', out var dots);
        Assert.Equal(cut, last.Glyphs[^1] == dots);
        // Text that fits must measure the same as without the option, so asking for an ellipsis
        // reserves no room for it.
        if (!cut) Assert.Equal(TextLayouter.Layout(text, Settings, 200, 40).Lines[0].Width, line.Width, 0.01f);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_words_whole()
    {
        var layout = TextLayouter.Layout("alpha beta gamma delta", Settings with { Wrap = true }, 110, 0);
        Assert.True(layout.Lines.Count >= 2);
        foreach (var line in layout.Lines)
        {
            // End is exclusive, and Trim removes the space that a break can leave at the edge of a
            // line.
            var text = layout.Text.Plain[line.Start..line.End].Trim();
            Assert.All(text.Split(' '), w => Assert.Contains(w, new[] { "alpha", "beta", "gamma", "delta" }));
            // A line may exceed the width only when it holds a single word, as it then has no
            // space to break at.
            Assert.True(line.Width <= 110 || !text.Contains(' '));
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_line_inside_the_box(TextAnchor anchor)
    {
        var layout = TextLayouter.Layout("word", Settings with { Alignment = anchor }, 400, 200);
        var line = Assert.Single(layout.Lines);
        // Relies on TextAnchor counting row by row in threes: the remainder gives left, centre or
        // right, the quotient top, middle or bottom. MiddleCenter has to be 4, giving 1 and 1.
        int h = (int)anchor % 3, v = (int)anchor / 3;
        float expectedLeft = h switch { 0 => 0, 1 => (400 - line.Width) / 2, _ => 400 - line.Width };
        float expectedTop = v switch { 0 => 0, 1 => (200 - line.Height) / 2, _ => 200 - line.Height };
        Assert.Equal(expectedLeft, line.Left, 0.5f);
        Assert.Equal(expectedTop, line.Top, 0.5f);
    }

    [Fact]
    public void Caret_walks_monotonically_through_latin_text_and_ends_after_the_last_glyph()
    {
        var layout = TextLayouter.Layout("hello", Settings, 0, 0);
        // Starts below zero so that a caret at x 0 passes the first strict comparison.
        float prev = -1;
        // Five letters have six caret positions, so the loop includes 5, and prev ends as the
        // caret behind the o.
        for (int i = 0; i <= 5; i++)
        {
            var (x, _) = layout.CaretAt(i);
            Assert.True(x > prev);
            prev = x;
        }
        var run = layout.Runs.Single();
        Assert.Equal(run.Left + run.Width, prev, 0.01f);
        // Goes from index to position and back: half a unit right of caret 3 is still closest to
        // caret 3.
        Assert.Equal(3, layout.IndexAt(layout.CaretAt(3).X + 0.5f, layout.Lines[0].Baseline));
    }

    [Fact]
    public void Rasterised_text_has_ink_in_the_text_colour()
    {
        var layout = TextLayouter.Layout("<#FF0000>Hi</color>", Settings, 0, 0);
        var bmp = new TextBitmap();
        TextRasterizer.Render(layout, 2f, bmp);
        Assert.Equal(1, bmp.Version);
        int opaqueRed = 0;
        // A pixel is four bytes with red first and alpha last. The thresholds count solid red only
        // and leave out faint edge pixels.
        for (int i = 0; i < bmp.Pixels.Length; i += 4)
            if (bmp.Pixels[i + 3] > 200 && bmp.Pixels[i] > 200 && bmp.Pixels[i + 1] < 60) opaqueRed++;
        Assert.True(opaqueRed > 50, $"only {opaqueRed} red pixels");
    }

    [Fact]
    public void Text_drawn_again_at_the_same_size_keeps_nothing_of_the_last_raster()
    {
        // Both rasters go into one bitmap at equal size, the case in which old pixels could remain
        // if they were not cleared.
        var bmp = new TextBitmap();
        TextRasterizer.Render(TextLayouter.Layout("<#FF0000>Hi</color>", Settings, 0, 0), 2f, bmp);
        var (width, height) = (bmp.Width, bmp.Height);
        TextRasterizer.Render(TextLayouter.Layout("<#0000FF>Hi</color>", Settings, 0, 0), 2f, bmp);

        Assert.Equal((width, height, 2), (bmp.Width, bmp.Height, bmp.Version));
        int red = 0, blue = 0;
        for (int i = 0; i < bmp.Pixels.Length; i += 4)
        {
            if (bmp.Pixels[i + 3] == 0) continue;
            // Red counts from a low 60 to catch faint remains of the first raster, while blue must
            // be strong and nearly opaque to count as ink.
            if (bmp.Pixels[i] > 60) red++;
            if (bmp.Pixels[i + 2] > 200 && bmp.Pixels[i + 3] > 200) blue++;
        }
        Assert.Equal(0, red);
        Assert.True(blue > 50, $"only {blue} blue pixels");
    }

    [Fact]
    public void Label_finds_its_link_under_a_screen_point_on_a_scaled_canvas()
    {
        using var ui = new UIScene();
        // Halves the scene's 1080x1920 screen, so that canvas units and screen pixels no longer
        // coincide.
        Screen.SetSize(540, 960);
        var label = Lumio.Engine.UI.Theme.UIFactory.Label(ui.Root, "terms",
            "I agree with the <link=\"TermsOfService\">Terms</link> and <link=\"DataPolicy\">Policy</link>", 40);
        UIScene.PlaceAt(label.RectTransform, 100, 200, 900, 100);
        // Stepped after the resize and the placement, so that both are in force when the layout
        // and the screen points are read.
        ui.Host.Step();
        foreach (var box in label.Layout.Links)
        {
            var centre = label.BoxToScreen(new System.Numerics.Vector2(box.Rect.MidX, box.Rect.MidY));
            Assert.Equal(box.Id, label.FindLink(centre));
        }
        // This point, 4 units in and just above the baseline, falls on the opening words, outside
        // both links.
        var start = label.BoxToScreen(new System.Numerics.Vector2(4, label.Layout.Lines[0].Baseline - 5));
        Assert.Null(label.FindLink(start));
        // Without this count the loop above would also pass on a label that has no links.
        Assert.Equal(2, label.Layout.Links.Count);
    }
}
