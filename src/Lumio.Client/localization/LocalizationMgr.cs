using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using Msg;
using Platform.Localization;
using UI;

namespace Localization;

/// <summary>
/// Keeps the interface language: applies the stored one at start, switches on request, translates
/// every dialog as it opens, and screens user texts with the client's dirty-word filter.
/// </summary>
public sealed class LocalizationMgr : BaseModule<LocalizationMgr>
{
    /// <summary>Texts this long or longer are content, not interface terms, and are never bound.</summary>
    public const int LEAN_PHASE_LENGTGH = 300;
    public const string LANGUAGE_PREFERENCE = "Language";
    public const string DIRTY_WORDS_MESSAGE = "Please remove words: ";
    /// <summary>Objects whose name holds this show user content and are never translated.</summary>
    public const string LOCALIZED_MARK = "_Localized";

    private readonly DirtyWordsFilter mDirtyWordFilter = new();
    private LocalizationFacility mFacility = new(new TermTable());

    public override void Init(string name)
    {
        base.Init(name);
        mFacility = new LocalizationFacility(TermTable.LoadAll());
        UITexts.Localizer = mFacility;
        LoadPreference();
        mDirtyWordFilter.Init();
    }

    public override void Release()
    {
        base.Release();
        if (ReferenceEquals(UITexts.Localizer, mFacility))
            UITexts.Localizer = null;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.ChangeLanguage, OnChangeLanguage);
        AddEventCallback(MsgType.DialogOpened, OnDialogOpened);
    }

    public string GetCurrentLanguage() => mFacility.CurrentLanguage;

    public string GetCurrentLanguageCode() => mFacility.CurrentLanguageCode;

    public bool IsRightToLeft() => mFacility.IsRightToLeft;

    public IReadOnlyList<string> GetAllLanguages() => mFacility.GetAllLanguages();

    public DirtyWordsFilter GetDirtyWordFilter() => mDirtyWordFilter;

    /// <summary>Applies the language, stores it and announces the language now current.</summary>
    public void SetLanguage(string languageName)
    {
        mFacility.SetLanguage(languageName);
        Preferences.Current.SetString(LANGUAGE_PREFERENCE, languageName ?? string.Empty);
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = mFacility.CurrentLanguage;
        LuTools.BoardcastEvent(MsgType.LanguageChanged, para);
    }

    /// <summary>True when <paramref name="content"/> may be used; otherwise shows the words to remove.</summary>
    public bool CheckDirtyWord(string? content)
    {
        if (string.IsNullOrEmpty(content))
            return true;
        var found = mDirtyWordFilter.GetSensitiveWord(content);
        if (found.Count == 0)
            return true;
        // The found words are no term, so only the fixed part is translated.
        LuTools.ShowMessage(LuTools.GetLocalize(DIRTY_WORDS_MESSAGE) + string.Join(", ", found), true, 3, true);
        return false;
    }

    /// <summary>Binds and translates the plain labels below <paramref name="root"/>, inactive ones included.</summary>
    public void LocalizeTexts(GameObject? root) => LocalizeLabels(root, richText: false);

    /// <summary>The same for the rich-text labels.</summary>
    public void LocalizeTMPs(GameObject? root) => LocalizeLabels(root, richText: true);

    /// <summary>Binds and translates the entries of every drop-down list below <paramref name="root"/>.</summary>
    public void LocalizeDropdowns(GameObject? root)
    {
        if (root is null)
            return;
        foreach (var dropdown in root.GetComponentsInChildren<Dropdown>(true))
        {
            var binding = dropdown.GetComponent<DropdownBinding>() ?? dropdown.GameObject.AddComponent<DropdownBinding>();
            binding.Translate();
        }
    }

    private void LoadPreference()
    {
        var language = Preferences.Current.GetString(LANGUAGE_PREFERENCE, LanguageInfo.ENGLISH);
        if (!string.IsNullOrEmpty(language))
            SetLanguage(language);
    }

    private void OnChangeLanguage(MsgParam para) => SetLanguage(para.mStringParam1);

    private void OnDialogOpened(MsgParam para)
    {
        if (para.mEngineObjectParam1 is not GameObject root)
            return;
        LocalizeTexts(root);
        LocalizeTMPs(root);
        LocalizeDropdowns(root);
    }

    private static void LocalizeLabels(GameObject? root, bool richText)
    {
        if (root is null)
            return;
        var managed = ManagedLabels(root);
        foreach (var label in root.GetComponentsInChildren<Label>(true))
        {
            if (label.RichText != richText)
                continue;
            if (label.GetComponent<TermBinding>() is { } binding)
            {
                binding.Translate();
                continue;
            }
            var text = label.Text;
            if (text.Length == 0 || text.Length >= LEAN_PHASE_LENGTGH || label.GameObject.Name.Contains(LOCALIZED_MARK, StringComparison.Ordinal)
                || managed.Contains(label))
                continue;
            TermBinding.Bind(label, ignoreRTL: true);
        }
    }

    /// <summary>Labels that show what a control holds (an input's text, a drop-down's choice), which the control keeps itself.</summary>
    private static HashSet<Label> ManagedLabels(GameObject root)
    {
        var managed = new HashSet<Label>();
        foreach (var field in root.GetComponentsInChildren<InputField>(true))
        {
            if (field.TextComponent is { } text)
                managed.Add(text);
        }
        foreach (var dropdown in root.GetComponentsInChildren<Dropdown>(true))
        {
            if (dropdown.CaptionText is { } caption)
                managed.Add(caption);
        }
        return managed;
    }
}
