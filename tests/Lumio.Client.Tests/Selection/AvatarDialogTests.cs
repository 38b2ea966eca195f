/*
 * Tests the avatar and prop dialogs, which share one view class, from selection and preview to
 * equipping, filtering and closing. Open delivers the user's data and the item listings, clears
 * the recorded calls and opens the dialog, so Posted holds just what happened from the opening on.
 * Tests then click cells or buttons and compare both the widgets and the exact order of posted
 * calls. A click on equip or filter only posts a request; the page changes when new user data is
 * delivered, which tests do by hand.
 */
using Lumio.Client.Tests.RoomScreens;
using UI;

namespace Lumio.Client.Tests.Selection;

public sealed class AvatarDialogTests : IDisposable
{
    private readonly SelectionHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Data goes in before the dialog opens, so the page is filled at once. Posted is cleared in
    /// between, which keeps calls caused by the deliveries out of the expected lists.
    /// </summary>
    private AvatarView Open(DialogType type, string avatar = "0002", string? prop = null, string? filter = null)
    {
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", avatar, prop, filter);
        mHost.DeliverListings();
        mHost.Posted.Clear();
        mHost.Open(type);
        return mHost.View<AvatarView>(type);
    }

    /// <summary>
    /// Flattens the rows, top first, into cells from left to right. Hidden filler cells of the last
    /// row are included, so check ActiveSelf before counting items.
    /// </summary>
    private static List<AvatarItemMono> Cells(AvatarView view) =>
        [.. view.mLoopListView!.ShownRows.OrderBy(r => r.Index).SelectMany(r => r.Row.GetComponent<AvatarGroup>()!.mItems).Select(c => c!)];

    /// <summary>
    /// Single fails if the id is missing or shown twice. Cells without an item are passed over by
    /// the null check.
    /// </summary>
    private static AvatarItemMono Cell(AvatarView view, string id) => Cells(view).Single(c => c.mStoreItem?.ItemId == id);

    [Fact]
    public void Seven_avatars_make_three_rows_and_the_last_row_shows_one_cell()
    {
        var view = Open(DialogType.Avatar);

        // Three cells to a row: 7 avatars need 3 rows, which hold 9 cells, so the cells at index 7
        // and 8 have no item and must be hidden.
        Assert.Equal(3, view.mLoopListView!.RowCount);
        var cells = Cells(view);
        Assert.Equal(9, cells.Count);
        Assert.Equal(SelectionHost.AVATARS, cells.Where(c => c.GameObject.ActiveSelf).Select(c => c.mIDText!.Text));
        Assert.False(cells[7].GameObject.ActiveSelf);
        Assert.False(cells[8].GameObject.ActiveSelf);
        Assert.Equal("Avatars to wear", view.mStoreTitle!.Text);
        // the worn avatar is selected, marked as worn, and stands as a model at the dialog's anchor
        Assert.True(Cell(view, "0002").mSelected!.ActiveSelf);
        Assert.True(Cell(view, "0002").mEquiped!.ActiveSelf);
        Assert.False(Cell(view, "0003").mEquiped!.ActiveSelf);
        // 100 is the handle of the first model made in a test; the next one gets 101. Later
        // expectations depend on this count.
        Assert.Equal(["CreateAvatar 0002 lod1 ik:False", "AvatarSetParent 100 m3DParent"], mHost.Posted);
        Assert.Equal("About 0002", view.mMailText!.Text);
        Assert.NotNull(Cell(view, "0005").mPreviewTex!.Texture);
    }

    [Fact]
    public void Tapping_a_cell_moves_the_selection_and_replaces_the_preview_model()
    {
        var view = Open(DialogType.Avatar);

        Cell(view, "0005").mButton!.Click();

        Assert.True(Cell(view, "0005").mSelected!.ActiveSelf);
        Assert.False(Cell(view, "0002").mSelected!.ActiveSelf);
        Assert.Equal("0005", view.mIDText!.Text);
        // Posted was not cleared after opening, so the first two entries belong to the worn
        // avatar. Model 100 must be released before 101 is created, or two models would stand at
        // the anchor together.
        Assert.Equal(["CreateAvatar 0002 lod1 ik:False", "AvatarSetParent 100 m3DParent",
            "ReleaseAvatar 100", "CreateAvatar 0005 lod1 ik:False", "AvatarSetParent 101 m3DParent"], mHost.Posted);

        mHost.Posted.Clear();
        view.mClose!.Click();
        // The dialog is checked for being closed only after time has passed, and by then model 101
        // must have been released too.
        mHost.Room.Step(0.2f);
        Assert.False(mHost.IsOpen(DialogType.Avatar));
        Assert.Equal(["ReleaseAvatar 101"], mHost.Posted);
    }

    /// <summary>
    /// "0002" is worn in each case, so equip is unusable for it alone. "0001" is the default
    /// avatar: it stands in for a filtered one and offers neither filter button, even when it is on
    /// the filter list itself. "0004" shows the default model without being filtered, which is the
    /// banned case.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, bool, string> BUTTONS => new()
    {
        // selected, filter list, equip usable, filter shown, unfilter shown, model created
        { "0002", null, false, true, false, "0002" },
        { "0003", null, true, true, false, "0003" },
        { "0003", "0003", true, false, true, "0001" },
        { "0001", "0001", true, false, false, "0001" },
        { "0001", null, true, false, false, "0001" },
        { "0004", null, true, true, false, "0001" },
    };

    [Theory]
    [MemberData(nameof(BUTTONS))]
    public void Buttons_follow_what_is_worn_and_filtered(string selected, string? filter, bool equipUsable, bool filterShown, bool unFilterShown, string model)
    {
        var view = Open(DialogType.Avatar, filter: filter);
        Cell(view, selected).mButton!.Click();

        Assert.True(view.mEquip!.GameObject.ActiveSelf);
        Assert.Equal(equipUsable, view.mEquip.Interactable);
        Assert.Equal(filterShown, view.mFilter!.GameObject.ActiveSelf);
        Assert.Equal(unFilterShown, view.mUnFilter!.GameObject.ActiveSelf);
        Assert.False(view.mClear!.GameObject.ActiveSelf);
        // A preview always ends with a create call followed by a set-parent call, so the second
        // entry from the end is the latest model, whether or not the click replaced an earlier
        // one.
        Assert.Equal("CreateAvatar " + model + " lod1 ik:False", mHost.Posted[^2]);
        // a filtered or banned avatar shows the default one's picture and the banned marker
        var banned = model != selected || filter == selected;
        // The second half of the condition is needed for "0001" filtered: its model is "0001" as
        // well, so comparing model and selection alone would miss that it is marked as banned.
        Assert.Equal(banned, view.mBanned!.ActiveSelf);
        Assert.Equal(banned, Cell(view, selected).mBanned!.ActiveSelf);
        Assert.Same(Cell(view, model).mPreviewTex!.Texture, Cell(view, selected).mPreviewTex!.Texture);
    }

    [Fact]
    public void Filtering_posts_the_item_and_the_users_data_update_swaps_the_buttons()
    {
        var view = Open(DialogType.Avatar);
        Cell(view, "0006").mButton!.Click();
        mHost.Posted.Clear();

        view.mFilter!.Click();
        Assert.Equal(["Message Filtering Avatar 0006...", "AddFilterItem 0006"], mHost.Posted);
        // The click has only sent the request. The marker stays off until the user's data comes
        // back with "0006" on the filter list.
        Assert.False(view.mBanned!.ActiveSelf);

        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", "0002", filter: "0006");
        Assert.True(view.mBanned.ActiveSelf);
        Assert.True(view.mUnFilter!.GameObject.ActiveSelf);
        Assert.False(view.mFilter.GameObject.ActiveSelf);
        Assert.Same(Cell(view, "0001").mPreviewTex!.Texture, Cell(view, "0006").mPreviewTex!.Texture);

        mHost.Posted.Clear();
        // No new data follows these clicks, so the page still treats "0006" as filtered when equip
        // is clicked, and the equip request goes out all the same.
        view.mUnFilter.Click();
        view.mEquip!.Click();
        Assert.Equal(["Message Canceling Filter Avatar 0006...", "RemoveFilterItem 0006", "TryEquip 0006"], mHost.Posted);

        // another user's data changing leaves the page alone
        mHost.Posted.Clear();
        SelectionHost.DeliverUser("other", "Other", "0003");
        Assert.Empty(mHost.Posted);
    }

    [Fact]
    public void A_brush_tapped_in_the_prop_dialog_leaves_the_avatar_dialog_under_it_alone()
    {
        // Both dialogs are open at once and use the same view class, so a tap has to reach just
        // the dialog that owns the cell. The empty Posted also shows that choosing a brush makes
        // no model.
        var avatars = Open(DialogType.Avatar);
        mHost.Open(DialogType.Prop);
        var props = mHost.View<AvatarView>(DialogType.Prop);
        mHost.Posted.Clear();

        Cell(props, "8003").mButton!.Click();

        Assert.Equal("8003", props.mIDText!.Text);
        Assert.Equal("0002", avatars.mIDText!.Text);
        Assert.Empty(mHost.Posted);
    }

    [Theory]
    [InlineData("8002", "8002", true, PropController.DRAW_HINT)]
    [InlineData(null, "8001", false, null)]
    public void The_prop_dialog_shows_a_picture_offers_take_off_and_tells_how_to_draw_on_closing(string? worn, string selected, bool clearShown, string? closingMessage)
    {
        var view = Open(DialogType.Prop, prop: worn);

        Assert.Equal("Brushes", view.mStoreTitle!.Text);
        Assert.Equal(selected, view.mIDText!.Text);
        Assert.True(Cell(view, selected).mSelected!.ActiveSelf);
        Assert.True(view.mPreview!.GameObject.ActiveSelf);
        Assert.NotNull(view.mPreview.Texture);
        Assert.Equal(clearShown, view.mClear!.GameObject.ActiveSelf);
        Assert.False(view.mFilter!.GameObject.ActiveSelf);
        Assert.False(view.mUnFilter!.GameObject.ActiveSelf);
        // Equip is usable unless the selected brush is the worn one: "8002" worn and selected
        // gives false, while nothing worn with "8001" selected gives true.
        Assert.Equal(worn != selected || worn is null, view.mEquip!.Interactable);
        Assert.Empty(mHost.Posted);

        // Clicked in both cases. With nothing worn the button is hidden, and the click must then
        // post nothing.
        view.mClear.Click();
        view.mClose!.Click();
        mHost.Room.Step(0.2f);

        // Builds the expected calls in order. With "8002" worn that is the take-off request and
        // then the drawing hint, which still appears because no new user data arrived between the
        // two clicks. With nothing worn the list is empty.
        string[] expected = [.. clearShown ? ["TryUnequip " + worn] : Array.Empty<string>(), .. closingMessage is null ? [] : new[] { "Message " + closingMessage }];
        Assert.Equal(expected, mHost.Posted);
        Assert.False(mHost.IsOpen(DialogType.Prop));
    }

    [Fact]
    public void Without_listing_or_catalog_the_page_is_empty_and_fills_once_they_arrive()
    {
        // Only the user is delivered here, without the listings that Open would add, so the page
        // has no items to show and makes no model.
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", "0002");
        mHost.Open(DialogType.Avatar);
        var view = mHost.View<AvatarView>(DialogType.Avatar);

        Assert.Equal(0, view.mLoopListView!.RowCount);
        Assert.Equal(AvatarModel.DEFAULT_TITLE, view.mStoreTitle!.Text);
        Assert.Equal(string.Empty, view.mIDText!.Text);
        Assert.Empty(mHost.Posted);

        // a picture that is missing leaves its cell empty; the resource module logs it
        mHost.Room.UI.Host.ExpectLog("Textures/Avatars/0009");
        mHost.DeliverListings([.. SelectionHost.AVATARS, "0009"]);
        mHost.Room.Step(0.2f);
        Cell(view, "0001").mButton!.Click();
        // Seven avatars and "0009" make 8 items, which still fit into 3 rows.
        Assert.Equal(3, view.mLoopListView.RowCount);
        Assert.Null(Cell(view, "0009").mPreviewTex!.Texture);
        Assert.Equal("0001", view.mIDText.Text);
        mHost.Room.UI.Host.CheckLog();
    }
}
