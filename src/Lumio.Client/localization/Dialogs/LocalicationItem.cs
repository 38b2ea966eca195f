/*
 * Shows one language as a tappable row and turns the tap into a ChangeLanguage broadcast. The
 * controller calls Init on each pooled row to set its language and mark, while OnEnable and
 * OnDisable tie the button to the row's active time. LocalizationMgr receives the broadcast and
 * does the switch.
 */
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using Msg;

namespace UI;

/// <summary>One row of the language dialog: a language by its own name, marked when it is the current one.</summary>
public sealed class LocalicationItem : Behaviour
{
    private static readonly Dictionary<string, string> sLocalNames = new(StringComparer.Ordinal)
    {
        ["English"] = "English",
        ["German"] = "Deutsche",
        ["French"] = "français",
        ["Spanish"] = "Español",
        ["Italian"] = "italiano",
        ["Portuguese"] = "Português",
        ["Russian"] = "русский",
        ["Arabic"] = "عربى",
        ["Hindi"] = "हिंदी",
        ["Japanese"] = "日本語",
        ["Korean"] = "한국어",
        ["ChineseSimplified"] = "简体中文",
        ["ChineseTraditional"] = "繁体中文",
    };

    public Label? mName;
    public GameObject? mSelected;
    public Button? mChoose;
    public string mLanguage = string.Empty;

    /// <summary>
    /// Must target this very row: a delegate copied from another row would survive the ??= in
    /// OnEnable and send that row's language.
    /// </summary>
    [NoCopyOnInstantiate] private Action? mOnChooseClick;

    /// <summary>The language's name in itself; a language without one keeps its plain name.</summary>
    public static string GetLanguageLocalName(string language) => sLocalNames.GetValueOrDefault(language, language);

    public void Init(string language, bool selected)
    {
        mLanguage = language;
        if (mName is not null)
            mName.Text = GetLanguageLocalName(language);
        LuTools.SetObjActive(mSelected, selected);
    }

    protected override void OnEnable()
    {
        mOnChooseClick ??= OnChooseClick;
        LuTools.BindUI(mChoose, mOnChooseClick);
    }

    protected override void OnDisable() => LuTools.UnBindUI(mChoose, mOnChooseClick);

    private void OnChooseClick()
    {
        if (mName is null)
            return;
        var para = LuTools.GetMsgParam();
        if (para is not null)
        {
            // Sends the plain key, not the label: the row showing "Deutsche" sends "German".
            para.mStringParam1 = mLanguage;
            LuTools.BoardcastEvent(MsgType.ChangeLanguage, para);
        }
        // Closes the dialog even when no message object was available and nothing was sent.
        LuTools.CloseDialog(DialogType.Localication);
    }
}
