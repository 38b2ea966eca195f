using Lumio.Engine.UI.Widgets;

namespace Platform.Localization;

/// <summary>Keeps the entries of the drop-down list on its object showing their terms in the current language.</summary>
public sealed class DropdownBinding : LanguageBinding
{
    /// <summary>One term per entry; taken from the entries as they stand when the binding first translates.</summary>
    public string[] mTerms = [];

    /// <summary>New terms for the entries (after code filled the list again), shown translated at once.</summary>
    public void SetTerms(IEnumerable<string> terms)
    {
        mTerms = terms.ToArray();
        Translate();
    }

    public override void Translate()
    {
        if (IsDestroyed || GetComponent<Dropdown>() is not { } dropdown)
            return;
        // Entries added or removed by code since: their current texts are the terms.
        if (mTerms.Length != dropdown.Options.Count)
            mTerms = dropdown.Options.Select(o => o.Text).ToArray();
        for (var i = 0; i < mTerms.Length; i++)
            dropdown.Options[i] = dropdown.Options[i] with { Text = TranslationOf(mTerms[i]) };
        dropdown.RefreshShownValue();
    }
}
