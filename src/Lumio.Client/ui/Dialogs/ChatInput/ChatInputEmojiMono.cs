/*
 * Binds its button while enabled and unbinds it when disabled, so the pooled items
 * ChatInputController reuses do not gather duplicate handlers. The controller supplies the markup
 * and the callback after taking an item from the pool.
 */
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

/// <summary>One emoji of the chat bar's panel: shows its picture and hands its markup to the dialog when tapped.</summary>
public sealed class ChatInputEmojiMono : Behaviour
{
    public Label? mText;
    public Button? mEmojiButton;

    [NoCopyOnInstantiate] public string mEmoji = string.Empty;
    [NoCopyOnInstantiate] public Action<string>? mOnEmojiItemClickCallback;
    [NoCopyOnInstantiate] private Action? mOnClick;

    public void SetEmoji(string emoji)
    {
        mEmoji = emoji;
        if (mText is not null)
            mText.Text = emoji;
    }

    protected override void OnEnable()
    {
        // Created once and reused, so OnDisable unbinds the very delegate bound here.
        mOnClick ??= OnEmojiItemClick;
        LuTools.BindUI(mEmojiButton, mOnClick);
    }

    protected override void OnDisable() => LuTools.UnBindUI(mEmojiButton, mOnClick);

    public void OnEmojiItemClick()
    {
        // An item that SetEmoji has not yet given any markup ignores taps.
        if (mEmoji.Length == 0)
            return;
        mOnEmojiItemClickCallback?.Invoke(mEmoji);
    }
}
