/*
 * Compares the generated selection pictures byte for byte with the copies stored in the client's
 * Resources folder, and checks the PNG header and repeatability of a single avatar picture. The
 * stored comparison relies on that repeatability: if two runs could differ, a fresh picture would
 * never reliably match its file.
 */
using Lumio.AvatarGen.Body;
using Lumio.AvatarGen.Preview;

namespace Lumio.AvatarGen.Tests;

public sealed class SelectionPicturesTests
{
    private static readonly string RESOURCES = Path.Combine(GeneratedSet.RepoRoot(), "src", "Lumio.Client", "Resources");

    [Fact]
    public void Checked_in_pictures_equal_a_fresh_run_and_there_is_one_per_avatar_and_brush()
    {
        var pictures = SelectionPictures.All().ToList();
        Assert.Equal(Roster.All.Count + SelectionPictures.Brushes.Length, pictures.Count);
        foreach (var (path, bytes) in pictures)
        {
            var file = Path.Combine(RESOURCES, path);
            Assert.True(File.Exists(file), path + " is not checked in");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes), path + " is stale: run tools/Lumio.AvatarGen");
        }
    }

    [Fact]
    public void A_picture_is_a_square_rgba_png_with_the_same_bytes_on_every_run()
    {
        var png = SelectionPictures.Avatar(Roster.All[0]);
        // A PNG opens with an eight-byte signature, then the header chunk's length and type, so
        // the width starts at byte 16, the height at 20, and the colour type is at 25.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // the header's width and height, big-endian, then 8-bit RGBA (colour type 6)
        Assert.Equal(SelectionPictures.Size, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        Assert.Equal(SelectionPictures.Size, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        Assert.Equal(6, png[25]);
        Assert.True(png.AsSpan().SequenceEqual(SelectionPictures.Avatar(Roster.All[0])), "two runs differ");
    }
}
