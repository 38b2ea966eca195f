using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using UI;

namespace Platform.Localization;

/// <summary>
/// Keeps the label on its object showing its term in the current language, and, unless the
/// right-to-left correction is off, mirrors the label's alignment while that language reads right to left.
/// </summary>
public sealed class TermBinding : LanguageBinding, ITermBinding
{
    public string mTerm = string.Empty;

    /// <summary>Switches the right-to-left alignment correction off.</summary>
    public bool mIgnoreRTL;

    [NoCopyOnInstantiate] private TextAnchor? mAuthoredAlignment;

    /// <summary>
    /// Binds <paramref name="label"/> with its current text as the term. View templates call this
    /// for labels that should flip in right-to-left languages; bindings added when a dialog opens
    /// keep their alignment.
    /// </summary>
    public static TermBinding Bind(Label label, bool ignoreRTL = false)
    {
        var binding = label.GameObject.AddComponent<TermBinding>();
        binding.mIgnoreRTL = ignoreRTL;
        binding.SetTerm(label.Text);
        return binding;
    }

    public void SetTerm(string term)
    {
        mTerm = term ?? string.Empty;
        Translate();
    }

    /// <summary>Shows the term's translation now, the term itself without one.</summary>
    public override void Translate()
    {
        if (IsDestroyed || GetComponent<Label>() is not { } label)
            return;
        label.Text = TranslationOf(mTerm);
        mAuthoredAlignment ??= label.Alignment;
        label.Alignment = !mIgnoreRTL && Facility is { IsRightToLeft: true }
            ? Mirrored(mAuthoredAlignment.Value)
            : mAuthoredAlignment.Value;
    }

    private static TextAnchor Mirrored(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => anchor,
    };
}
