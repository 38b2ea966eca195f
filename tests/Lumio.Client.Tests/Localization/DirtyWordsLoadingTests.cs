/*
 * Covers the Init overload without arguments, which fetches the word lists itself. Without a game
 * root it reads them from the Resources tree; with one it goes through the resource module. Either
 * way the filter must be ready when Init returns, so no frame is stepped in between.
 */
using Localization;
using Lumio.Client.Tests.Core;

namespace Lumio.Client.Tests.Localization;

public sealed class DirtyWordsLoadingTests
{
    [Fact]
    public void Without_a_game_root_the_lists_load_directly_and_a_missing_one_stays_empty()
    {
        using var spine = new SpineHost();
        spine.WriteResource("Localization/DirtyWordsEnglish.txt", "abc\r\ndef\r\n");
        spine.WriteResource("Localization/NonSenseCharacters.txt", ".");
        var filter = new DirtyWordsFilter();

        filter.Init();

        // No list for other scripts was written, so 猫狗 passes.
        Assert.Equal(["abc", "def"], filter.GetSensitiveWord("abc x.def 猫狗"));
        Assert.True(filter.IsNonSenseCharacter('.'));
        Assert.False(filter.IsNonSenseCharacter(' '));
    }

    [Fact]
    public void With_a_game_root_the_resource_module_delivers_the_lists_within_init()
    {
        using var host = new LocalizationHost();
        var filter = new DirtyWordsFilter();

        filter.Init();

        Assert.Equal(["abc", "猫狗"], filter.GetSensitiveWord("abc 猫.狗"));
    }
}
