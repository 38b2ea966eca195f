/*
 * Starts a client with the localization module for the other tests and records the languages it
 * announces. The order in the constructor matters: expected errors, term files, word lists and the
 * stored preference must be in place before UI.Start, since the module reads them while it starts.
 * The listener is added after the start, so Announced holds only later changes. Dispose undoes
 * this in reverse.
 */
using Localization;
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.Storage;
using Msg;

namespace Lumio.Client.Tests.Localization;

/// <summary>The UI host with the localization module, a small term table and small word lists.</summary>
internal sealed class LocalizationHost : IDisposable
{
    /// <summary>
    /// The English text is itself the key, so there is no English column. "Please remove words: "
    /// has only a German entry, which leaves a gap for tests of missing translations.
    /// </summary>
    public const string TERMS = """
        {
          "OK": { "German": "OK", "French": "OK", "Arabic": "موافق" },
          "Cancel": { "German": "Abbrechen", "French": "Annuler", "Arabic": "إلغاء" },
          "Hello": { "German": "Hallo", "French": "Bonjour", "Arabic": "مرحبا" },
          "Please remove words: ": { "German": "Bitte entferne: " }
        }
        """;

    /// <param name="moreTermFiles">Further files of the terms folder, by name.</param>
    /// <param name="expectedErrors">Error lines the start must log.</param>
    public LocalizationHost(string? storedLanguage = null, bool store = false,
        (string Name, string Json)[]? moreTermFiles = null, string[]? expectedErrors = null)
    {
        // The leading comma lets the entry follow other modules in a JSON list.
        UI = new UIHost(", \"Localization.LocalizationMgr\"");
        foreach (var error in expectedErrors ?? [])
            UI.Host.ExpectLog(error);
        UI.Spine.WriteResource("Localization/Terms/Test.json", TERMS);
        foreach (var (name, json) in moreTermFiles ?? [])
            UI.Spine.WriteResource("Localization/Terms/" + name, json);
        UI.Spine.WriteResource("Localization/DirtyWordsEnglish.txt", "abc\ndef\n");
        UI.Spine.WriteResource("Localization/DirtyWordsNonEnglish.txt", "猫狗\n");
        UI.Spine.WriteResource("Localization/NonSenseCharacters.txt", " .");
        // Separates two cases: with store false the preference does not exist at all, while store
        // true with a null language writes an empty string.
        if (store)
            Preferences.Current.SetString(LocalizationMgr.LANGUAGE_PREFERENCE, storedLanguage ?? string.Empty);
        UI.Start();
        LuTools.RegistListener(MsgType.LanguageChanged, OnLanguageChanged);
    }

    public UIHost UI { get; }

    /// <summary>
    /// Valid only between the start and Dispose; before that there is no instance.
    /// </summary>
    public LocalizationMgr Mgr => LocalizationMgr.Inst()!;

    /// <summary>The language names posted with <see cref="MsgType.LanguageChanged"/>, in order.</summary>
    public List<string> Announced { get; } = [];

    public void Dispose()
    {
        // The listener has to go while the message bus still exists, so before the UI host is
        // disposed.
        LuTools.UnRegistListener(MsgType.LanguageChanged, OnLanguageChanged);
        UI.Dispose();
    }

    private void OnLanguageChanged(MsgParam para) => Announced.Add(para.mStringParam1);
}
