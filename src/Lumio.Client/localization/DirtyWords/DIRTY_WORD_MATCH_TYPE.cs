namespace Localization;

/// <summary>How a trie walk reports the words along its path.</summary>
public enum DIRTY_WORD_MATCH_TYPE
{
    /// <summary>The shortest listed word from the start position.</summary>
    MinMatch = 1,

    /// <summary>Every listed word along the path, the longest last.</summary>
    MaxMatch = 2,

    /// <summary>Only a word that ends at the end of the text.</summary>
    FullMatch = 3,
}
