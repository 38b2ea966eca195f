namespace Localization;

/// <summary>One node of a word trie: the children by next character, and whether a listed word ends here.</summary>
public sealed class SensitiveWordNode
{
    private readonly Dictionary<char, SensitiveWordNode> mChildren = [];

    public bool mIsEnd;

    public int ChildCount => mChildren.Count;

    public SensitiveWordNode? GetChild(char ch) => mChildren.GetValueOrDefault(ch);

    /// <summary>The child for <paramref name="ch"/>, created without an end mark when missing.</summary>
    public SensitiveWordNode GetOrAddChild(char ch)
    {
        if (!mChildren.TryGetValue(ch, out var child))
        {
            child = new SensitiveWordNode();
            mChildren.Add(ch, child);
        }
        return child;
    }
}
