/*
 * Checks that the sign-in texts have translations. The texts come from the labels of the dialog
 * templates and from message constants of the controllers; the translations come from the JSON
 * term files beside the test binaries, where the English text itself is the key. A text without a
 * term fails the test, and so does a term that lacks a language or has a blank translation. A
 * SignInHost runs while the templates are loaded.
 */
using System.Text.Json;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using UI;
using UI.Templates;

namespace Lumio.Client.Tests.SignIn;

public sealed class SignInTermsTests : IDisposable
{
    /// <summary>
    /// English is not listed because it serves as the key of a term. A new language has to be added
    /// here and to every term in the files, or the comparison of the keys fails.
    /// </summary>
    private static readonly string[] Languages =
        ["German", "French", "Spanish", "Italian", "Portuguese", "Russian", "Arabic", "Hindi", "Japanese", "Korean", "ChineseSimplified", "ChineseTraditional"];

    /// <summary>
    /// Only the labels of these dialogs are looked at, so a new sign-in dialog is covered once it
    /// is added here.
    /// </summary>
    private static readonly DialogType[] Dialogs =
    [
        DialogType.Entry, DialogType.Login, DialogType.SignUp, DialogType.NameSetting, DialogType.TermOfService,
        DialogType.DataPolicy, DialogType.Tutorial, DialogType.News, DialogType.MessageBox, DialogType.Loading,
    ];

    private readonly SignInHost mSignIn = new();

    public void Dispose() => mSignIn.Dispose();

    // Every term file of the folder: the texts shared with other features live in the common one.
    private static Dictionary<string, Dictionary<string, string>> Terms() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", "Terms"), "*.json")
            .SelectMany(f => JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(File.ReadAllText(f))!)
            .ToDictionary(t => t.Key, t => t.Value);

    // The brand stays as it is; the documents are long texts of their own, kept in English.
    private static bool IsTerm(Label label) =>
        label.Text.Length > 0 && label.Text != EntryTemplate.TITLE
        && label.GameObject.Name is not ("Paragraph" or "Heading") && !label.GameObject.Name.EndsWith("Shade", StringComparison.Ordinal);

    [Fact]
    public void Every_text_of_the_sign_in_views_and_messages_is_translated_into_every_language()
    {
        var texts = Dialogs
            .Select(dt => Resources.Load<GameObject>(DialogTemplates.PathOf(dt))!)
            .SelectMany(template => template.GetComponentsInChildren<Label>(true))
            .Where(IsTerm)
            .Select(label => label.Text)
            .Concat([EntryController.AGREE_MESSAGE, EntryController.CAMERA_MESSAGE, EntryController.NETWORK_MESSAGE,
                SignUpController.DEVICE_ACCOUNT_MESSAGE, "I agree with", "and"])
            .Distinct()
            .ToList();
        // Terms merges the files with ToDictionary, which throws when two of them define the same
        // key.
        var terms = Terms();

        // Comparing the missing texts with an empty list makes a failure print them.
        Assert.Equal([], texts.Where(text => !terms.ContainsKey(text)));
        foreach (var (term, translations) in terms)
        {
            // Both sides are sorted because the order in the file does not matter. Equality
            // catches a language too many as well as one too few, also for terms that no sign-in
            // dialog uses.
            Assert.Equal(Languages.Order(), translations.Keys.Order());
            Assert.All(translations.Values, value => Assert.False(string.IsNullOrWhiteSpace(value), term));
        }
    }
}
