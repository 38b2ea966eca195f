/*
 * Checks that each avatar and prop in the back-end's shipped content has a preview picture among
 * the test's built resources, so a new item without one fails here and not as an empty cell in the
 * dialog.
 */
using System.Text.Json.Nodes;
using UI;

namespace Lumio.Client.Tests.Selection;

public sealed class PicturesTests
{
    /// <summary>The back-end's shipped content, found from the test's folder up to the repository's root.</summary>
    private static JsonNode ShippedContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs until the folder holding the solution file is found. Past the drive's root the
        // parent is null, which the assertion below reports.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, "src", "Lumio.Backend", "Content", "default-content.json")))!;
    }

    [Fact]
    public void Every_shipped_avatar_and_prop_has_its_selection_picture()
    {
        var items = ShippedContent()["titles"]!.AsArray().SelectMany(t => t!["catalogs"]!.AsArray()).SelectMany(c => c!["items"]!.AsArray()).ToList();
        // Without this check an empty catalog would pass, as the loop would have nothing to test.
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            var id = (string)item!["itemId"]!;
            // Any class other than "Prop" is looked up in the avatar folder.
            var folder = (string)item["itemClass"]! == "Prop" ? AvatarModel.PROP_PREVIEW_PATH : AvatarModel.AVATAR_PREVIEW_PATH;
            var file = Path.Combine(AppContext.BaseDirectory, "Resources", folder, id + ".png");
            Assert.True(File.Exists(file), folder + id + " has no picture: run tools/Lumio.AvatarGen");
        }
    }
}
