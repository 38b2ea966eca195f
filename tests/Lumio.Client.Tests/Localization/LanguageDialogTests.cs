/*
 * Drives the language dialog through its view: the dialog tests open it with LuTools.OpenDialog,
 * read the rows from the view's content and click their buttons. What they check is the manager's
 * language, the stored preference, the announced names and whether the dialog is still open. The
 * last two tests need no dialog: one looks up the names shown for languages, the other checks how
 * UiText splits a long text into line objects.
 */
using Localization;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using UI;

namespace Lumio.Client.Tests.Localization;

public sealed class LanguageDialogTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test, so each one starts with Japanese stored and
    /// current and with nothing announced.
    /// </summary>
    private readonly LocalizationHost mHost = new("Japanese", store: true);

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Reads the rows in child order, which is the order on screen. The dialog must be open, and
    /// the result is a snapshot: call it again after reopening, because the rows are rebuilt.
    /// </summary>
    private List<LocalicationItem> Rows()
    {
        var content = mHost.UI.ViewOf<LocalicationView>(DialogType.Localication).mContent!;
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject.GetComponent<LocalicationItem>()!).ToList();
    }

    [Fact]
    public void Lists_every_language_by_name_order_under_its_own_name_and_marks_only_the_current_one()
    {
        LuTools.OpenDialog(DialogType.Localication);

        var rows = Rows();
        // Ordinal comparison keeps the row order independent of the culture of the machine. It
        // sorts by the plain name, not by the local name shown in the row.
        Assert.Equal(mHost.Mgr.GetAllLanguages().Order(StringComparer.Ordinal), rows.Select(r => r.mLanguage));
        Assert.Equal(13, rows.Count);
        Assert.Equal(["Arabic", "ChineseSimplified", "ChineseTraditional", "English"], rows.Select(r => r.mLanguage).Take(4));
        Assert.Equal(["عربى", "简体中文", "繁体中文", "English"], rows.Select(r => r.mName!.Text).Take(4));
        // Comparing with a list of one name proves both that Japanese is marked and that no other
        // row is.
        Assert.Equal(["Japanese"], rows.Where(r => r.mSelected!.ActiveSelf).Select(r => r.mLanguage));
        Assert.All(rows, r => Assert.True(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void Choosing_a_row_changes_stores_and_announces_the_language_and_closes_the_dialog()
    {
        LuTools.OpenDialog(DialogType.Localication);

        // Single also fails when a language is missing or listed twice.
        Rows().Single(r => r.mLanguage == "German").mChoose!.Click();

        Assert.Equal("German", mHost.Mgr.GetCurrentLanguage());
        Assert.Equal("German", Preferences.Current.GetString(LocalizationMgr.LANGUAGE_PREFERENCE));
        Assert.Equal(["German"], mHost.Announced);
        Assert.False(mHost.UI.UI.IsDialogOpened(DialogType.Localication));
    }

    [Fact]
    public void Opening_again_rebuilds_the_rows_for_the_new_current_language()
    {
        LuTools.OpenDialog(DialogType.Localication);
        Rows().Single(r => r.mLanguage == "Korean").mChoose!.Click();
        LuTools.OpenDialog(DialogType.Localication);

        var rows = Rows();
        // Rows left over from the first opening would raise this count above 13.
        Assert.Equal(13, rows.Count);
        Assert.Equal(["Korean"], rows.Where(r => r.mSelected!.ActiveSelf).Select(r => r.mLanguage));
        Assert.Equal("Korean", mHost.Mgr.GetCurrentLanguage());
    }

    [Fact]
    public void The_close_button_closes_without_changing_the_language()
    {
        LuTools.OpenDialog(DialogType.Localication);

        mHost.UI.ViewOf<LocalicationView>(DialogType.Localication).mCloseBtn!.Click();

        Assert.False(mHost.UI.UI.IsDialogOpened(DialogType.Localication));
        Assert.Equal("Japanese", mHost.Mgr.GetCurrentLanguage());
        Assert.Empty(mHost.Announced);
    }

    /// <summary>
    /// German and Hindi have a local name in the lookup; Klingon has none, so its plain name comes
    /// back.
    /// </summary>
    [Theory]
    [InlineData("German", "Deutsche")]
    [InlineData("Hindi", "हिंदी")]
    [InlineData("Klingon", "Klingon")]
    public void A_language_without_an_own_name_is_shown_by_its_plain_name(string language, string shown)
    {
        Assert.Equal(shown, LocalicationItem.GetLanguageLocalName(language));
    }

    [Fact]
    public void Long_texts_are_laid_out_one_object_per_line_named_by_index()
    {
        var root = UIFactory.Create("Doc", null);
        var content = UIFactory.Create("Content", root);
        // The line template sits under a parent of its own, so it is not counted among the
        // content's children.
        var line = UIFactory.Label(UIFactory.Create("Templates", root), "Line", "template", alignment: TextAnchor.UpperLeft);
        var text = root.GameObject.AddComponent<UiText>();
        text.mLineTemplate = line.GameObject;
        text.ContentParent = content;
        // A leftover child that the layout has to remove; otherwise its name would turn up in the
        // list below.
        UIFactory.Create("Old", content);

        // A carriage return and a line feed each end a line, so "\r\n" after First yields an empty
        // line and three texts become four objects.
        text.SetTextAsset(new TextAsset("First\r\nSecond\nThird"));

        var lines = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject).ToList();
        Assert.Equal(["0", "1", "2", "3"], lines.Select(l => l.Name));
        Assert.Equal(["First", "", "Second", "Third"], lines.Select(l => l.GetComponent<Label>()!.Text));
    }
}
