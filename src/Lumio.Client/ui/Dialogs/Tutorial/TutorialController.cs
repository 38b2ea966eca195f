/*
 * Shows a card with the user's display name and two ways to close it. The name is written on
 * opening and again when a ProfileUpdate for the local user arrives. The plain close only closes
 * the dialog, while the other also stores 0 under TUTORIAL_KEY and saves the preferences, so that
 * choice can be read in a later session.
 */
using Lumio.Client;
using Lumio.Engine.Storage;
using Msg;
using Profile;

namespace UI;

/// <summary>The welcome card with first tips; it can be closed for now or for good.</summary>
public sealed class TutorialController : BaseController<TutorialModel, TutorialView>
{
    /// <summary>
    /// Preference key that OnCloseForeverClick sets to 0; renaming it would lose the choices
    /// already stored.
    /// </summary>
    public const string TUTORIAL_KEY = "Tutorial";

    private readonly Action mOnCloseClick;
    private readonly Action mOnCloseForeverClick;

    public TutorialController()
    {
        mOnCloseClick = OnCloseClick;
        mOnCloseForeverClick = OnCloseForeverClick;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.ProfileUpdate, OnProfileUpdate);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        ShowDisplayName();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mCloseBtn, mOnCloseClick);
        LuTools.BindUI(mView?.mCloseForverBtn, mOnCloseForeverClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mCloseBtn, mOnCloseClick);
        LuTools.UnBindUI(mView?.mCloseForverBtn, mOnCloseForeverClick);
    }

    // A new account's generated name arrives a moment after the lobby opens.
    private void OnProfileUpdate(MsgParam para)
    {
        // The card shows only the local user's name, so updates about others are ignored.
        if (para.mStringParam1 == LuTools.GetMyGuid())
            ShowDisplayName();
    }

    private void ShowDisplayName()
    {
        // Without a profile manager the label is emptied, so it does not keep old text.
        if (mView?.mDisplayName is { } label)
            label.Text = ProfileMgr.Inst()?.GetDisplayName(LuTools.GetMyGuid()) ?? string.Empty;
    }

    private static void OnCloseClick() => LuTools.CloseDialog(DialogType.Tutorial);

    private static void OnCloseForeverClick()
    {
        LuTools.CloseDialog(DialogType.Tutorial);
        Preferences.Current.SetInt(TUTORIAL_KEY, 0);
        // Saved at once, so the choice does not wait for some later save.
        Preferences.Current.Save();
    }
}
