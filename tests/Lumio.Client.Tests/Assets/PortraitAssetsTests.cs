/*
 * Loads the numbered portrait textures through a headless engine host and checks each one's size,
 * corners and inner points, then compares the pictures in pairs, pixel by pixel. The host is
 * rooted at the Resources folder beside the test binaries, so it has to exist before a texture is
 * loaded and is disposed after each test. Ids run from the lowest to the highest portrait number
 * held by ProfileMgr, so a number without a picture fails the tests.
 */
using System.Globalization;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Profile;

namespace Lumio.Client.Tests.Assets;

/// <summary>The shipped portrait pictures, read from the client's output Resources as the game reads them.</summary>
public sealed class PortraitAssetsTests : IDisposable
{
    private const int SIZE = 256;

    // Two portraits this close would look alike in a list; the real set differs far more than this.
    private const double MIN_DIFFERENT_SHARE = 0.05;

    private readonly HeadlessHost mHost = new(new HeadlessHostOptions
    {
        ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
    });

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Both ends are included, hence the + 1: ids 1 to 3 would need a count of 3 - 1 + 1 = 3.
    /// </summary>
    private static IEnumerable<int> AllIds() =>
        Enumerable.Range(ProfileMgr.PORTRAIT_MIN_ID, ProfileMgr.PORTRAIT_MAX_ID - ProfileMgr.PORTRAIT_MIN_ID + 1);

    /// <summary>
    /// Runs while test cases are being collected, before an instance and its host exist, so it
    /// hands out numbers and loads nothing.
    /// </summary>
    public static TheoryData<int> Ids() => [.. AllIds()];

    private static Texture2D? Load(int id) =>
        Resources.Load<Texture2D>("Textures/Portraits/" + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last: in a 256-wide picture (1, 2) is at
    /// (2 * 256 + 1) * 4 + 3 = 2055.
    /// </summary>
    private static byte Alpha(Texture2D t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_portrait_is_a_square_picture_framed_on_a_transparent_ground(int id)
    {
        var texture = Load(id);

        Assert.NotNull(texture);
        Assert.Equal((SIZE, SIZE), (texture.Width, texture.Height));
        foreach (var (x, y) in new[] { (0, 0), (SIZE - 1, 0), (0, SIZE - 1), (SIZE - 1, SIZE - 1) })
            Assert.Equal(0, Alpha(texture, x, y));
        // The centre, a point near the top or bottom edge and one near the left must be opaque, so
        // a small picture lost in the middle fails.
        foreach (var (x, y) in new[] { (SIZE / 2, SIZE / 2), (SIZE / 2, SIZE / 8), (SIZE / 8, SIZE / 2) })
            Assert.Equal(255, Alpha(texture, x, y));
    }

    [Fact]
    public void No_two_portraits_are_alike()
    {
        var pictures = AllIds().Select(id => (Id: id, Pixels: Load(id)!.Pixels)).ToArray();

        // Collects the offending pairs before asserting, so one failure names them together
        // instead of stopping at the first.
        var alike = new List<string>();
        for (int a = 0; a < pictures.Length; a++)
            for (int b = a + 1; b < pictures.Length; b++)
            {
                var share = DifferentShare(pictures[a].Pixels, pictures[b].Pixels);
                if (share < MIN_DIFFERENT_SHARE)
                    alike.Add($"{pictures[a].Id}/{pictures[b].Id} differ in {share:P1} of pixels");
            }
        Assert.Empty(alike);
    }

    /// <summary>
    /// A pixel counts once if any of its four bytes differs, even by 1. At 256 x 256 there are
    /// 65536 pixels, so 5% means at least 3277 differing ones.
    /// </summary>
    private static double DifferentShare(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        var different = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] || a[i + 3] != b[i + 3])
                different++;
        return different / (double)(a.Length / 4);
    }
}
