/*
 * Runs the chat bar from opening to sending. Init empties the field and rebuilds the emoji panel
 * from pooled items, each of which calls back with its markup to be appended to the text. The send
 * button and the field's submit event both lead to OnSendClick, which drops empty or refused text
 * before SendChatMsg broadcasts the rest.
 */
using System.Globalization;
using Lumio.Client;
using Lumio.Engine.Storage;
using Msg;

namespace UI;

/// <summary>
/// Composes a chat message with emojis, screens it for listed words and sends it as the user's chat property.
/// The bar stays open after sending, ready for the next message.
/// </summary>
public sealed class ChatInputController : BaseController<ChatInputModel, ChatInputView>
{
    public const int EMOJI_COUNT = 16;
    public const string VOICE_INPUT_KEY = "VoiceInput";
    public const string EMOJI_FORMAT = "<sprite={0}>";

    /// <summary>
    /// The delegates are kept in fields so that UnBindCallbacks removes the same instances
    /// BindCallbacks added; a new lambda at each call would not match.
    /// </summary>
    private readonly Action mOnEmojiClick;
    private readonly Action mOnEmojiCloseClick;
    private readonly Action mOnVoiceClick;
    private readonly Action mOnSendClick;
    private readonly Action mOnHistoryClick;
    private readonly Action<string> mOnEmojiItemClick;
    private readonly Action<string> mOnSubmit;

    public ChatInputController()
    {
        mOnEmojiClick = OnEmojiClick;
        mOnEmojiCloseClick = OnEmojiCloseClick;
        mOnVoiceClick = OnVoiceClick;
        mOnSendClick = OnSendClick;
        mOnHistoryClick = OnHistoryClick;
        mOnEmojiItemClick = OnEmojiItemClick;
        // The submitted string is ignored because OnSendClick reads the field itself, so both ways
        // of sending pass the same checks.
        mOnSubmit = _ => OnSendClick();
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        Preferences.Current.SetInt(VOICE_INPUT_KEY, 0);
        // a pooled view keeps the text of its last opening otherwise
        mView?.SetChatInput(string.Empty, false);
        InitEmojis();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mEmoji, mOnEmojiClick);
        LuTools.BindUI(mView?.mEmojiClose, mOnEmojiCloseClick);
        LuTools.BindUI(mView?.mVoice, mOnVoiceClick);
        LuTools.BindUI(mView?.mSend, mOnSendClick);
        LuTools.BindUI(mView?.mHistory, mOnHistoryClick);
        mView?.mChatInputField?.OnSubmit.AddListener(mOnSubmit);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mEmoji, mOnEmojiClick);
        LuTools.UnBindUI(mView?.mEmojiClose, mOnEmojiCloseClick);
        LuTools.UnBindUI(mView?.mVoice, mOnVoiceClick);
        LuTools.UnBindUI(mView?.mSend, mOnSendClick);
        LuTools.UnBindUI(mView?.mHistory, mOnHistoryClick);
        mView?.mChatInputField?.OnSubmit.RemoveListener(mOnSubmit);
    }

    private void InitEmojis()
    {
        if (mView?.mEmojiItem is not { } template || mView.mEmojiGroup is not { } group)
            return;
        // Runs from the last child down, so a child leaving the group does not shift the indexes
        // still to be visited.
        for (var i = group.ChildCount - 1; i >= 0; i--)
            LuTools.RecycleRes(group.GetChild(i).GameObject, 0);
        mView.SetEmojiVisible(false);
        for (var n = 0; n < EMOJI_COUNT; n++)
        {
            // An instance without the emoji component is skipped, and the panel then shows fewer
            // than EMOJI_COUNT pictures.
            if (LuTools.InstPrefabFromPool(template.GameObject)?.GetComponent<ChatInputEmojiMono>() is not { } item)
                continue;
            item.SetEmoji(string.Format(CultureInfo.InvariantCulture, EMOJI_FORMAT, n));
            LuTools.AttachParent(item.Transform, group);
            item.GameObject.SetActive(true);
            // Setting this after activation is fine, since the item reads the callback only when
            // tapped.
            item.mOnEmojiItemClickCallback = mOnEmojiItemClick;
        }
    }

    public void OnEmojiItemClick(string sprite)
    {
        if (mView is null || string.IsNullOrEmpty(sprite))
            return;
        // The markup goes after the last character, wherever the caret is.
        var text = mView.GetChatInput() + sprite;
        // a picture that no longer fits is left out whole rather than cut into broken markup
        var limit = mView.mChatInputField?.CharacterLimit ?? 0;
        // With a limit of 100 and 95 characters typed, a 10-character markup would make 105, so
        // the old text is put back. A limit of 0 means unlimited.
        if (limit > 0 && text.Length > limit)
            text = mView.GetChatInput();
        mView.SetChatInput(text, true);
        mView.SetEmojiVisible(false);
    }

    public void OnEmojiClick() => mView?.SetEmojiVisible(!mView.IsEmojiVisible());

    public void OnEmojiCloseClick() => mView?.SetEmojiVisible(false);

    public void OnVoiceClick()
    {
        // The check comes before the close, so the chat bar stays open when there is no voice
        // dialog to switch to.
        if (!MenuController.IsPresent(MenuController.ControllerOf(DialogType.VoiceInput)))
            return;
        LuTools.CloseDialog(DialogType.ChatInput);
        LuTools.OpenDialog(DialogType.VoiceInput);
    }

    public void OnSendClick()
    {
        if (mView is null)
            return;
        var content = mView.GetChatInput();
        if (content.Length == 0)
            return;
        // Refused text stays in the field, where the user can edit it.
        if (!LuTools.CheckDirtyWord(content))
            return;
        SendChatMsg(content);
    }

    public void SendChatMsg(string msg)
    {
        if (string.IsNullOrEmpty(msg))
            return;
        var para = LuTools.GetMsgParam();
        // Without a parameter object nothing is broadcast, and the typed text is kept because the
        // field is cleared only after the broadcast.
        if (para is null)
            return;
        para.mStringParam1 = msg;
        LuTools.BoardcastEvent(MsgType.SendChatMessage, para);
        mView?.SetChatInput(string.Empty, false);
    }

    private static void OnHistoryClick() => LuTools.OpenDialog(DialogType.ChatHistory);
}
