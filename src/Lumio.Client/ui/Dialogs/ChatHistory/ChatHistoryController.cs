using Chat;
using Lumio.Client;
using Msg;

namespace UI;

/// <summary>The messages said in this room session, oldest first, redrawn whenever one arrives.</summary>
public sealed class ChatHistoryController : BaseController<ChatHistoryModel, ChatHistoryView>
{
    private readonly Action mOnCloseClick = static () => LuTools.CloseDialog(DialogType.ChatHistory);

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        Refresh();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if ((ChatMgr.Inst()?.mVersion ?? 0) != mModel.mShownVersion)
            Refresh();
        else if (mModel.mScrollToEnd && mView?.mScroll is { } scroll)
        {
            // the rows are laid out by now, so the end is where it will stay
            scroll.VerticalNormalizedPosition = 1;
            mModel.mScrollToEnd = false;
        }
    }

    /// <summary>Gives every row back and draws one per logged message, keeping the newest in view.</summary>
    public void Refresh()
    {
        var chat = ChatMgr.Inst();
        mModel.mShownVersion = chat?.mVersion ?? 0;
        if (mView?.mItem is not { } template || mView.mItemGroup is not { } group)
            return;
        for (var i = group.ChildCount - 1; i >= 0; i--)
            LuTools.RecycleRes(group.GetChild(i).GameObject, 0);
        var entries = chat?.GetEntries() ?? [];
        LuTools.SetObjActive(mView.mEmptyText, entries.Count == 0);
        foreach (var entry in entries)
        {
            if (LuTools.InstPrefabFromPool(template.GameObject)?.GetComponent<ChatHistoryItemMono>() is not { } item)
                continue;
            LuTools.AttachParent(item.Transform, group);
            item.GameObject.SetActive(true);
            item.SetEntry(entry);
        }
        mModel.mScrollToEnd = true;
    }
}
