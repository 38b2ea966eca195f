/*
 * Checks that CatalogMgr and StoreMgr fetch their data after sign-in and answer lookups by item
 * and by store. Import first replaces the back-end's content with a small catalog and two stores,
 * so the expected ids are known. The test has to import before it switches to the lobby, because
 * the two modules are listed only from that state on.
 */
using Catalog;
using Lumio.Backend.Client;
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Security;
using Microsoft.Extensions.DependencyInjection;
using Store;

namespace Lumio.Client.Tests.Account;

public class CatalogStoreTests
{
    [Fact]
    public void Catalog_and_listings_arrive_after_sign_in_and_answer_lookups()
    {
        using var world = new AccountWorld();
        world.SignIn();
        // The items cover the forms of custom data: an empty object, the text "True", a JSON true,
        // broken JSON and none at all.
        Import(world, new CatalogItem("0001", "Avatar", "Pip", "first", "{}"),
            new CatalogItem("0002", "Avatar", "Juno", "banned", "{\"Banned\":\"True\"}"),
            new CatalogItem("0003", "Avatar", "Milo", "not banned", "{\"Banned\":true}"),
            new CatalogItem("0004", "Avatar", "Nova", "broken", "{not json"),
            new CatalogItem("8001", "Prop", "Brush", "paint", null));
        world.SwitchToLobby();
        var catalog = CatalogMgr.Inst()!;
        var stores = StoreMgr.Inst()!;
        // The catalog and each store arrive separately, so all three are awaited.
        world.WaitFor(() => catalog.GetCatalogItems() is not null && stores.GetStoreItemsResult("Avatar") is not null && stores.GetStoreItemsResult("Prop") is not null);
        // Announced ahead of the lookup of 0004, whose broken JSON logs a parse error.
        world.Host.ExpectLog("DeserializeObject");

        Assert.Equal("1.01", catalog.GetCatalogVersion());
        Assert.Equal("Prop", catalog.GetItem("8001")!.ItemClass);
        Assert.Null(catalog.GetItem("9999"));
        // Only the text "True" bans an item; the JSON value true in 0003 does not, and unreadable
        // data in 0004 counts as not banned.
        Assert.True(catalog.IsCatalogBanned("0002"));
        Assert.False(catalog.IsCatalogBanned("0003"));
        Assert.False(catalog.IsCatalogBanned("0004"));
        world.Host.CheckLog(); // takes in the parse error line now, outside a frame
        Assert.False(catalog.IsCatalogBanned("8001"));
        Assert.True(LuTools.IsFilteredOrBanned("0002"));
        // A banned avatar is replaced by 0001.
        Assert.Equal("0001", LuTools.GetFilteredAvatar("0002"));

        var avatars = stores.GetStoreItemsResult("Avatar")!;
        Assert.Equal("Avatars", avatars.MarketingData.DisplayName);
        // Listings keep the store's own order, here the reverse of the catalog's.
        Assert.Equal(["0004", "0003", "0002", "0001"], avatars.Items.Select(i => i.ItemId));
        Assert.NotNull(stores.GetItem("Prop", "8001"));
        // Lookups are per store: 0001 exists in the Avatar store but not in Prop, and an unknown
        // store gives null.
        Assert.Null(stores.GetItem("Prop", "0001"));
        Assert.Null(stores.GetItem("Other", "0001"));

        // A result handed over for the store id SuperAvatar is not kept, so its lookup stays null.
        stores.OnGetStoreItemsResult(new StoreResult("SuperAvatar", "1.01", new StoreMarketing("Super", null), [new StoreItem("0001")]));
        Assert.Null(stores.GetStoreItemsResult("SuperAvatar"));
    }

    [Fact]
    public void Lookups_before_delivery_answer_nothing()
    {
        // Built directly and never initialised, so every lookup runs before any data exists and
        // has to answer null or false.
        var stores = new StoreMgr();
        var catalog = new CatalogMgr();

        Assert.Null(stores.GetItem("Avatar", "0001"));
        Assert.Null(stores.GetStoreItemsResult("Prop"));
        Assert.Null(catalog.GetItem("0001"));
        Assert.False(catalog.IsCatalogBanned("0001"));
    }

    private static void Import(AccountWorld world, params CatalogItem[] items)
    {
        // The back-end runs in this process, so the key for the import can be taken from its own
        // services.
        var key = world.Backend.Services!.GetRequiredService<BackendSecrets>().AdminKey;
        var content = ContentLoader.LoadDefault();
        // Single throws unless the default content has exactly one title.
        var title = content.Titles.Single();
        var replaced = new ContentFile
        {
            Titles =
            [
                new TitleContent
                {
                    // Id, title data and news are carried over, so only catalogs and stores differ
                    // from the default content.
                    TitleId = title.TitleId,
                    TitleData = title.TitleData,
                    News = title.News,
                    Catalogs = [new CatalogContent { CatalogVersion = "1.01", Items = [.. items] }],
                    Stores =
                    [
                        new StoreContent { StoreId = "Avatar", CatalogVersion = "1.01", DisplayName = "Avatars", Items = ["0004", "0003", "0002", "0001"] },
                        new StoreContent { StoreId = "Prop", CatalogVersion = "1.01", DisplayName = "Props", Items = ["8001"] },
                    ],
                },
            ],
        };
        using var admin = new BackendClient(world.Backend.BaseAddress);
        admin.ImportContentAsync(replaced, key).GetAwaiter().GetResult();
    }
}
