/*
 * Covers LocalizationMgr on a running client: which language it starts with, how a change is
 * stored and announced, how texts and drop-downs follow it, and the dirty word check. The tests
 * create a LocalizationHost, whose arguments set the stored language, and many then build a small
 * UI tree and hand it to the Localize passes. Those passes attach bindings that remember the term,
 * and a later SetLanguage updates the bound texts. A term without a translation is shown as it is,
 * which is also how English works.
 */
using Localization;
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Msg;
using Platform.Localization;
using UI;

namespace Lumio.Client.Tests.Localization;

public sealed class LocalizationMgrTests
{
    [Fact]
    public void First_start_applies_and_stores_English()
    {
        using var host = new LocalizationHost();

        Assert.Equal("English", host.Mgr.GetCurrentLanguage());
        Assert.Equal("en", host.Mgr.GetCurrentLanguageCode());
        Assert.Equal("English", Preferences.Current.GetString(LocalizationMgr.LANGUAGE_PREFERENCE));
        Assert.Equal("Cancel", LuTools.GetLocalize("Cancel"));
    }

    /// <summary>
    /// German has an entry for Cancel. ChineseTraditional is a known language without one in the
    /// test table, so the term is shown. Klingon is unknown and gets an empty code, yet it stays
    /// current and stored.
    /// </summary>
    [Theory]
    [InlineData("German", "de", "Abbrechen")]
    [InlineData("ChineseTraditional", "zh-TW", "Cancel")]
    [InlineData("Klingon", "", "Cancel")]
    public void A_stored_language_is_applied_unchanged_and_missing_translations_show_the_term(string stored, string code, string cancel)
    {
        using var host = new LocalizationHost(stored, store: true);

        Assert.Equal(stored, host.Mgr.GetCurrentLanguage());
        Assert.Equal(code, host.Mgr.GetCurrentLanguageCode());
        Assert.Equal(cancel, LuTools.GetLocalize("Cancel"));
        Assert.Equal("Not a term", LuTools.GetLocalize("Not a term"));
        Assert.Equal(stored, Preferences.Current.GetString(LocalizationMgr.LANGUAGE_PREFERENCE));
    }

    [Fact]
    public void An_empty_stored_language_leaves_English_and_the_preference_alone()
    {
        using var host = new LocalizationHost("", store: true);

        Assert.Equal("English", host.Mgr.GetCurrentLanguage());
        // The default "unset" tells an empty preference from a missing one: it would come back if
        // the key did not exist.
        Assert.Equal("", Preferences.Current.GetString(LocalizationMgr.LANGUAGE_PREFERENCE, "unset"));
    }

    [Fact]
    public void Changing_the_language_stores_it_announces_it_and_translates_open_dialogs()
    {
        using var host = new LocalizationHost();
        LuTools.ShowMessageBox("Hello", null, null);
        var view = host.UI.ViewOf<MessageBoxView>(DialogType.MessageBox);
        // Fetched before the change, so the checks below look at the same label of the dialog that
        // stayed open.
        var cancel = view.mCancal!.GetComponentInChildren<Label>()!;
        Assert.Equal("Cancel", cancel.Text);

        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = "French";
        // Takes the message route instead of calling SetLanguage; the language name travels in
        // mStringParam1.
        LuTools.BoardcastEvent(MsgType.ChangeLanguage, para);

        Assert.Equal("French", Preferences.Current.GetString(LocalizationMgr.LANGUAGE_PREFERENCE));
        Assert.Equal("French", host.Announced[^1]);
        Assert.Equal("Annuler", cancel.Text);
        Assert.Equal("Bonjour", view.mMessageText!.Text);
    }

    /// <summary>
    /// The limit lies between 299 characters, which are bound, and 300, which are not. A name
    /// ending in _Localized or an empty text also prevents the binding, and the rules are the same
    /// for plain and rich labels.
    /// </summary>
    [Theory]
    [InlineData(299, "Label", true, true)]
    [InlineData(300, "Label", true, false)]
    [InlineData(299, "Label", false, true)]
    [InlineData(300, "Label", false, false)]
    [InlineData(5, "Name_Localized", true, false)]
    [InlineData(5, "Name_Localized", false, false)]
    [InlineData(0, "Label", true, false)]
    public void A_dialog_text_is_bound_when_short_not_empty_and_not_marked_as_user_content(int length, string name, bool rich, bool bound)
    {
        using var host = new LocalizationHost();
        var root = UIFactory.Create("Root", null);
        var label = UIFactory.Label(root, name, new string('x', length));
        label.RichText = rich;

        // Both passes run because each handles one kind: LocalizeTexts the labels without rich
        // text, LocalizeTMPs those with it.
        host.Mgr.LocalizeTexts(root.GameObject);
        host.Mgr.LocalizeTMPs(root.GameObject);

        Assert.Equal(bound, label.GetComponent<TermBinding>() is not null);
        // A run of x is no term, so even a bound label must keep its text.
        Assert.Equal(new string('x', length), label.Text);
    }

    [Fact]
    public void Plain_and_rich_passes_each_bind_only_their_kind_and_inactive_texts_too()
    {
        using var host = new LocalizationHost("German", store: true);
        var root = UIFactory.Create("Root", null);
        var plain = UIFactory.Label(root, "Plain", "Cancel");
        plain.RichText = false;
        var rich = UIFactory.Label(root, "Rich", "Hello");
        // The pass has to reach inactive objects too, or a part of a dialog shown later would stay
        // untranslated.
        rich.GameObject.SetActive(false);

        host.Mgr.LocalizeTexts(root.GameObject);
        Assert.Equal(("Abbrechen", "Hello"), (plain.Text, rich.Text));

        host.Mgr.LocalizeTMPs(root.GameObject);
        Assert.Equal("Hallo", rich.Text);
    }

    [Fact]
    public void User_content_in_inputs_and_a_user_named_text_never_becomes_a_translation()
    {
        using var host = new LocalizationHost();
        var root = UIFactory.Create("Root", null);
        var field = UIFactory.InputField(root, "mUserName", "Hello");
        // The typed text is a term on purpose: with a binding it would turn into Abbrechen. The
        // placeholder is ordinary interface text and does get translated.
        field.Text = "Cancel";
        var shown = UIFactory.Label(root, "mDisplayName_Localized", "OK");

        host.Mgr.LocalizeTexts(root.GameObject);
        host.Mgr.LocalizeTMPs(root.GameObject);
        host.Mgr.SetLanguage("German");

        Assert.Equal("Cancel", field.TextComponent!.Text);
        Assert.Null(field.TextComponent.GetComponent<TermBinding>());
        Assert.Equal("Hallo", ((Label)field.Placeholder!).Text);
        Assert.Equal("OK", shown.Text);
        // OK reads the same in German, so the absent binding is the real evidence here.
        Assert.Null(shown.GetComponent<TermBinding>());
    }

    [Fact]
    public void Set_text_goes_through_the_binding_which_follows_language_changes_with_the_right_to_left_switch()
    {
        using var host = new LocalizationHost();
        var root = UIFactory.Create("Root", null);
        // Bind gives the label a binding that mirrors its alignment for right-to-left languages.
        // The label Authored gets its binding from the pass below and keeps its alignment in
        // Arabic.
        var corrected = UIFactory.Label(root, "Corrected", "Cancel", alignment: TextAnchor.UpperLeft);
        Assert.Equal("Cancel", TermBinding.Bind(corrected).mTerm);
        var authored = UIFactory.Label(root, "Authored", "Cancel", alignment: TextAnchor.MiddleLeft);
        var centred = UIFactory.Label(root, "Centred", "", alignment: TextAnchor.MiddleCenter);
        // Added by hand, because the pass does not bind an empty text.
        centred.GameObject.AddComponent<TermBinding>();
        host.Mgr.LocalizeTMPs(root.GameObject);

        // On a bound label SetText replaces the term, so the label follows later changes with
        // Hello and no longer with Cancel.
        LuTools.SetText(corrected, "Hello");
        LuTools.SetText(centred, "OK");
        host.Mgr.SetLanguage("Arabic");

        Assert.Equal(("مرحبا", TextAnchor.UpperRight), (corrected.Text, corrected.Alignment));
        Assert.Equal(("إلغاء", TextAnchor.MiddleLeft), (authored.Text, authored.Alignment));
        Assert.Equal(("موافق", TextAnchor.MiddleCenter), (centred.Text, centred.Alignment));

        host.Mgr.SetLanguage("German");

        // Leaving Arabic has to restore the original alignment, not only the text.
        Assert.Equal(("Hallo", TextAnchor.UpperLeft), (corrected.Text, corrected.Alignment));
        Assert.Equal("Abbrechen", authored.Text);

        LuTools.SetText(corrected, "Not a term");
        Assert.Equal("Not a term", corrected.Text);
        // A null text and a null label are both ignored, so the label keeps what it showed.
        LuTools.SetText(corrected, null);
        LuTools.SetText(null, "Hello");
        Assert.Equal("Not a term", corrected.Text);
    }

    [Fact]
    public void A_template_binding_keeps_its_right_to_left_switch_and_a_pooled_view_opens_in_the_current_language()
    {
        using var host = new LocalizationHost();
        // The template path is "UIs/" plus the number of the dialog, and it has to be registered
        // before the dialog is opened. Title carries its binding from the template, Body gets one
        // only when the dialog opens; that is why only Title switches sides in Arabic.
        Resources.RegisterTemplate("UIs/" + (int)ProbeDialogs.CAMERA, () =>
        {
            var root = UIFactory.Create("Probe", null);
            root.GameObject.AddComponent<ProbeView>();
            TermBinding.Bind(UIFactory.Label(root, "Title", "Hello", alignment: TextAnchor.MiddleLeft));
            UIFactory.Label(root, "Body", "Cancel", alignment: TextAnchor.MiddleLeft);
            return root.GameObject;
        });
        LuTools.OpenDialog(ProbeDialogs.CAMERA);
        var labels = host.UI.RootOf(ProbeDialogs.CAMERA)!.GetComponentsInChildren<Label>();

        host.Mgr.SetLanguage("Arabic");
        Assert.Equal([("مرحبا", TextAnchor.MiddleRight), ("إلغاء", TextAnchor.MiddleLeft)], labels.Select(l => (l.Text, l.Alignment)));

        LuTools.CloseDialog(ProbeDialogs.CAMERA);
        // The language changes while the dialog is closed, so reopening must show French and not
        // the Arabic texts it was closed with.
        host.Mgr.SetLanguage("French");
        LuTools.OpenDialog(ProbeDialogs.CAMERA);
        var reopened = host.UI.RootOf(ProbeDialogs.CAMERA)!.GetComponentsInChildren<Label>();

        // The same label objects come back, which shows that the view was reused and not built
        // again from the template.
        Assert.Equal(labels, reopened);
        Assert.Equal([("Bonjour", TextAnchor.MiddleLeft), ("Annuler", TextAnchor.MiddleLeft)], reopened.Select(l => (l.Text, l.Alignment)));
    }

    [Fact]
    public void A_destroyed_binding_stops_following_the_language()
    {
        using var host = new LocalizationHost();
        var label = UIFactory.Label(UIFactory.Create("Root", null), "Label", "");
        label.GameObject.AddComponent<TermBinding>().SetTerm("Hello");
        EngineObject.DestroyImmediate(label.GameObject);

        host.Mgr.SetLanguage("German");

        // The text can still be read after the destruction; a binding that still listened would
        // have set it to Hallo.
        Assert.Equal("Hello", label.Text);
    }

    [Fact]
    public void Drop_down_entries_are_translated_and_follow_language_changes()
    {
        using var host = new LocalizationHost("German", store: true);
        var root = UIFactory.Create("Root", null);
        var dropdown = UIFactory.Dropdown(root, "mChoice", ["OK", "Cancel", "Room 7"]);
        // Selects Cancel before the pass, so the caption must be translated along with the
        // entries. Room 7 is no term and has to pass through unchanged.
        dropdown.Value = 1;

        host.Mgr.LocalizeDropdowns(root.GameObject);
        Assert.Equal(["OK", "Abbrechen", "Room 7"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("Abbrechen", dropdown.CaptionText!.Text);

        host.Mgr.SetLanguage("French");
        Assert.Equal(["OK", "Annuler", "Room 7"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("Annuler", dropdown.CaptionText.Text);

        // New terms are translated at once into the current language, here French.
        dropdown.GetComponent<DropdownBinding>()!.SetTerms(["Hello", "Cancel", "Room 7"]);
        Assert.Equal("Bonjour", dropdown.Options[0].Text);
    }

    [Fact]
    public void The_dirty_word_check_passes_clean_and_empty_texts_and_names_the_found_words()
    {
        using var host = new LocalizationHost();

        Assert.True(LuTools.CheckDirtyWord(""));
        Assert.True(LuTools.CheckDirtyWord("a nice room"));
        Assert.False(host.UI.UI.IsDialogOpened(DialogType.Message));

        // The dots cut d.e.f into single letters, so only abc and the separate def are found. They
        // are joined with ", " and appended to the translated prefix.
        Assert.False(LuTools.CheckDirtyWord("abc and d.e.f, def"));
        Assert.Equal("Please remove words: abc, def", host.UI.ViewOf<MessageView>(DialogType.Message).mMessageText!.Text);

        host.Mgr.SetLanguage("German");
        // Words of the other script are found behind a letter and across a dot, and the message
        // names the word without the dot.
        Assert.False(LuTools.CheckDirtyWord("x猫.狗"));
        Assert.Equal("Bitte entferne: 猫狗", host.UI.ViewOf<MessageView>(DialogType.Message).mMessageText!.Text);
    }
}
