/*
 * Fills the language dialog when it opens and empties it when its resources are recycled. Init
 * clears old rows, then takes one pooled copy of the view's template per language that
 * LocalizationMgr lists. Each row handles its own tap by broadcasting ChangeLanguage, so this
 * class never sets the language; it handles just the close button.
 */
using Localization;
using Lumio.Client;
using Lumio.Engine.Objects;
using Msg;

namespace UI;

/// <summary>Lists the languages by their own names, marks the current one, and switches on a tap.</summary>
public sealed class LocalicationController : BaseController<LocalicationModel, LocalicationView>
{
    private readonly Action mOnCloseClick;

    public LocalicationController()
    {
        // Bind and unbind must pass the same delegate, so it is made once here.
        mOnCloseClick = OnCloseClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (mView?.mContent is not { } content || mView.mLocalicationItem is not { } template)
            return;
        RecycleRows(content);
        var localization = LocalizationMgr.Inst();
        if (localization is null)
            return;
        var current = localization.GetCurrentLanguage();
        // Ordinal order of the plain names, not the displayed ones: "German" comes before
        // "Japanese" whatever their labels say.
        foreach (var language in localization.GetAllLanguages().Order(StringComparer.Ordinal))
        {
            if (LuTools.InstPrefabFromPool(template.GameObject) is not { } row)
                continue;
            LuTools.AttachParent(row.Transform, content, true);
            row.Transform.SetAsLastSibling();
            row.SetActive(true);
            row.GetComponent<LocalicationItem>()?.Init(language, language == current);
        }
        LuTools.PlayFromStart(mView.mShowTween);
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mCloseBtn, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mCloseBtn, mOnCloseClick);
    }

    public override void RecycleRes()
    {
        if (mView?.mContent is { } content)
            RecycleRows(content);
        base.RecycleRes();
    }

    /// <summary>Gives the rows of an earlier opening back to their pool.</summary>
    private static void RecycleRows(Transform content)
    {
        while (content.ChildCount > 0)
        {
            var row = content.GetChild(content.ChildCount - 1).GameObject;
            // Detaching lowers ChildCount, which the loop condition waits on, and leaves the row
            // parentless before the pool takes it.
            row.Transform.SetParent(null, false);
            LuTools.RecycleRes(row, 0);
        }
    }

    private static void OnCloseClick() => LuTools.CloseDialog(DialogType.Localication);
}
