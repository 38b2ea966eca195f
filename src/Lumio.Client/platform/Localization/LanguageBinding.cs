using Lumio.Engine.Objects;
using UI;

namespace Platform.Localization;

/// <summary>
/// Base of the components that keep a control translated: each translation attaches the binding to
/// the current facility, whose language changes then translate it again, inactive or not.
/// </summary>
public abstract class LanguageBinding : Behaviour
{
    [NoCopyOnInstantiate] private LocalizationFacility? mFacility;
    [NoCopyOnInstantiate] private Action? mOnLanguageChanged;

    /// <summary>The facility followed since the last translation, if the current localizer is one.</summary>
    protected LocalizationFacility? Facility => mFacility;

    public abstract void Translate();

    /// <summary>The term in the current language, or the term itself without a translation.</summary>
    protected string TranslationOf(string term)
    {
        Follow(UITexts.Localizer as LocalizationFacility);
        var translation = UITexts.Localizer?.GetTranslation(term);
        return string.IsNullOrEmpty(translation) ? term : translation;
    }

    protected override void OnDestroy() => Follow(null);

    private void Follow(LocalizationFacility? facility)
    {
        if (ReferenceEquals(facility, mFacility))
            return;
        mOnLanguageChanged ??= OnLanguageChanged;
        if (mFacility is not null)
            mFacility.LanguageChanged -= mOnLanguageChanged;
        mFacility = facility;
        if (facility is not null)
            facility.LanguageChanged += mOnLanguageChanged;
    }

    private void OnLanguageChanged()
    {
        if (IsDestroyed)
            Follow(null);
        else
            Translate();
    }
}
