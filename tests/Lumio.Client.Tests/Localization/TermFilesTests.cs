/*
 * Looks up one term for each way a term file can turn out, with LuTools.GetLocalize on a German
 * host that gets four files of its own.
 */
namespace Lumio.Client.Tests.Localization;

public sealed class TermFilesTests
{
    [Fact]
    public void Every_term_file_of_the_folder_is_loaded_and_a_broken_one_is_logged_and_skipped_and_the_first_translation_stays()
    {
        using var host = new LocalizationHost("German", true,
            [
                ("Zoo.json", """{ "Lion": { "German": "Löwe" }, "Hello": { "German": "Servus" } }"""),
                ("Broken.json", "not json"),
                ("Odd.json", """{ "Tiger": "Tiger" }"""),
                ("Notes.txt", """{ "Bear": { "German": "Bär" } }"""),
            ],
            ["Localization/Terms/Broken is not valid JSON", "term \"Tiger\" has no translations object"]);

        Assert.Equal("Löwe", LuTools.GetLocalize("Lion"));
        // Zoo.json offers "Servus" as well, but the translation known before it is kept.
        Assert.Equal("Hallo", LuTools.GetLocalize("Hello"));
        Assert.Equal("Tiger", LuTools.GetLocalize("Tiger"));
        // Notes.txt is not read, so the lookup falls back to the term itself.
        Assert.Equal("Bear", LuTools.GetLocalize("Bear"));
    }
}
