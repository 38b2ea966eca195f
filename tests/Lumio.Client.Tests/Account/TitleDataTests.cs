/*
 * Checks the title table and the news kept by TitleDataMgr: defaults before a login, what a login
 * delivers, and what explicit reads do on success and failure. Table and news arrive separately,
 * so tests wait for the news before they assert. UpdateTitleData is also called directly to put a
 * chosen table in place.
 */
using Lumio.Engine.Storage;
using Msg;
using TitleData;

namespace Lumio.Client.Tests.Account;

public class TitleDataTests
{
    [Fact]
    public void Before_any_login_reads_give_their_defaults()
    {
        // A bare instance without a world, so nothing can have been delivered to it.
        var titles = new TitleDataMgr();

        Assert.Equal("", titles.GetTitleDataAsString("MinVersion"));
        Assert.Equal(0, titles.GetTitleDataAsInt("MasterServerPortUDP"));
        Assert.Equal(0f, titles.GetTitleDataAsFloat("Anything"));
        Assert.Equal(0, titles.GetNewsCount());
        Assert.Null(titles.GetNews(0));
    }

    [Fact]
    public void The_login_delivers_the_table_the_news_and_the_video_preference()
    {
        using var world = new AccountWorld();
        world.SignIn();
        var titles = TitleDataMgr.Inst()!;
        world.WaitFor(() => titles.GetNewsCount() > 0);

        Assert.Equal("127.0.0.1", titles.GetTitleDataAsString("MasterServerIP"));
        Assert.Equal(47801, titles.GetTitleDataAsInt("MasterServerPortUDP"));
        Assert.Equal(47802, titles.GetTitleDataAsInt("MasterServerPortTCP"));
        Assert.Equal(1, Preferences.Current.GetInt("LoginVideo"));
        // Positions on both sides of the valid range, -1 and the count itself, give null instead
        // of throwing.
        Assert.Null(titles.GetNews(-1));
        Assert.Null(titles.GetNews(titles.GetNewsCount()));
        Assert.Equal("Welcome to Lumio", titles.GetNews(0)!.Title);

        titles.UpdateTitleData(new Dictionary<string, string> { ["NetClientTimeout"] = "soon", ["Ratio"] = "2.5" });

        // The default of 7 tells a stored 0 from a missing preference.
        Assert.Equal(0, Preferences.Current.GetInt("LoginVideo", 7)); // a table without the key hides the video
        // A value that is no number, here "soon", reads as 0.
        Assert.Equal(0, titles.GetTitleDataAsInt("NetClientTimeout"));
        Assert.Equal(2.5f, titles.GetTitleDataAsFloat("Ratio"));
        Assert.Equal("", titles.GetTitleDataAsString("MasterServerIP")); // replaced whole, never merged
    }

    [Fact]
    public void An_explicit_read_replaces_and_announces_the_table_and_a_failed_one_keeps_table_and_news()
    {
        using var world = new AccountWorld();
        world.SignIn();
        var titles = TitleDataMgr.Inst()!;
        world.WaitFor(() => titles.GetNewsCount() > 0 && Profile.ProfileMgr.Inst()!.GetDisplayName(LuTools.GetMyGuid()).Length > 0);
        world.Settle(1); // the new account's defaults are done
        var news = titles.GetNewsCount();
        world.Record(MsgType.TitleDataUpdate);
        world.Record(MsgType.ClearLoading);

        // Null empties the table and still announces it; this is the first of the two updates
        // expected below, and the read that follows brings the second.
        titles.UpdateTitleData(null);
        Assert.Equal("", titles.GetTitleDataAsString("MinVersion"));
        titles.InitTitleData();
        world.WaitFor(() => world.Seen.Count >= 2);
        Assert.Equal(["TitleDataUpdate", "TitleDataUpdate"], world.Seen);
        Assert.Equal("127.0.0.1", titles.GetTitleDataAsString("MasterServerIP"));

        // a connection without a session ticket is refused
        world.Host.ExpectLog("NotAuthenticated");
        var config = Platform.Backend.BackendService.Config;
        // Configuring again, even with the same settings, opens a connection that has no session
        // ticket.
        Platform.Backend.BackendService.Configure(config);
        world.Seen.Clear();
        titles.InitTitleData();
        titles.InitTitleNews();
        world.WaitFor(() => world.Seen.Count >= 2);
        world.Settle(0.3);

        // Both reads fail and clear the loading display once each. No TitleDataUpdate appears, so
        // the old table was not touched.
        Assert.Equal(["ClearLoading", "ClearLoading"], world.Seen);
        Assert.Equal("127.0.0.1", titles.GetTitleDataAsString("MasterServerIP"));
        Assert.Equal(news, titles.GetNewsCount());
    }
}
