/*
 * Checks which title news records the news dialog shows and in what order. Records go into
 * TitleDataMgr first, then the dialog is opened and its item objects are read back.
 */
using Lumio.Backend.Contracts;
using TitleData;
using UI;

namespace Lumio.Client.Tests.SignIn;

public sealed class NewsTests : IDisposable
{
    private readonly SignInHost mSignIn = new();

    public void Dispose() => mSignIn.Dispose();

    private static TitleNewsItem News(string title, string body) =>
        new("id-" + title, title, body, new DateTimeOffset(2026, 12, 1, 9, 30, 0, TimeSpan.Zero));

    /// <summary>
    /// Reads the items in child order, which is the order on screen.
    /// </summary>
    private List<(string Title, string Content)> Shown()
    {
        var parent = mSignIn.UI.ViewOf<NewsView>(DialogType.News).mParent!;
        return [.. Enumerable.Range(0, parent.ChildCount)
            .Select(i => parent.GetChild(i).GameObject.GetComponent<NewsItemMono>()!)
            .Select(item => (item.mTitle!.Text, item.mContent!.Text))];
    }

    [Fact]
    public void News_shows_the_last_record_first_and_leaves_out_bodies_without_content()
    {
        // One body is not JSON, so its parse failure is logged; the log is announced beforehand as
        // expected.
        mSignIn.UI.Host.ExpectLog("Tools:DeserializeObject failed");
        // Of seven records three remain. The others are plain text, lack the Content key, hold a
        // number in it, or are an array instead of an object. The rest appear in reverse order.
        TitleDataMgr.Inst()!.UpdateTitleNews(
        [
            News("First", """{ "Content": "Hello" }"""),
            News("Not JSON", "Big update tonight!"),
            News("Second", """{ "Content": "Rooms soon" }"""),
            News("No content", """{ "Text": "nothing" }"""),
            News("Number", """{ "Content": 3 }"""),
            News("Array", """["Content"]"""),
            News("Third", """{ "Content": "Voices" }"""),
        ]);

        LuTools.OpenDialog(DialogType.News);

        Assert.Equal([("Third", "Voices"), ("Second", "Rooms soon"), ("First", "Hello")], Shown());
    }

    [Fact]
    public void Opening_the_news_again_replaces_the_items_of_the_last_opening()
    {
        TitleDataMgr.Inst()!.UpdateTitleNews([News("Only", """{ "Content": "One" }""")]);
        LuTools.OpenDialog(DialogType.News);
        mSignIn.UI.ViewOf<NewsView>(DialogType.News).mCloseBtn!.Click();
        Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.News));

        LuTools.OpenDialog(DialogType.News);

        // One item, not two: the item made by the first opening must be gone.
        Assert.Equal([("Only", "One")], Shown());
    }
}
