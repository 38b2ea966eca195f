/*
 * Tests reading colours from hex text and writing them back. Short and long forms, with or without
 * alpha, are compared as bytes, and malformed text must fail in both TryFromHex and FromHex.
 */
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class ColorTests
{
    /// <summary>
    /// In the short forms a digit is doubled, so 8 becomes 88, which is 136. Missing alpha means
    /// 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("  #00ff7f  ", 0, 255, 127, 255)]
    public void FromHex_reads_every_form(string hex, byte r, byte g, byte b, byte a)
    {
        Assert.Equal((r, g, b, a), Color.FromHex(hex).ToBytes());
    }

    /// <summary>
    /// "#-12345" has the right length, so it must fail on its characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GG0000")]
    [InlineData("#-12345")]
    [InlineData("#123456789")]
    public void FromHex_refuses_what_is_not_a_colour(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains(hex, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ToHex_round_trips_and_clamps()
    {
        Assert.Equal("#12AB7F40", Color.FromHex("#12ab7f40").ToHex());
        // Channels outside 0..1 are clamped: 3 gives FF and -1 gives 00.
        Assert.Equal("#FF0000FF", new Color(3f, -1f, 0f, 2f).ToHex());
    }
}
