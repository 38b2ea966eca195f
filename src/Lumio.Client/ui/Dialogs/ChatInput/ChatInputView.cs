using Lumio.Engine.Objects;
using Lumio.Engine.UI.Widgets;

namespace UI;

/// <summary>The chat bar of a room: the text field, the emoji panel, send, the switch to voice and the history.</summary>
public sealed class ChatInputView : BaseView
{
    public InputField? mChatInputField;
    public Button? mEmoji;
    public Button? mEmojiClose;
    public Button? mVoice;
    public Button? mSend;
    public Button? mHistory;
    public GameObject? mEmojiRoot;
    public Transform? mEmojiGroup;
    public ChatInputEmojiMono? mEmojiItem;

    public void SetEmojiVisible(bool bVisible) => mEmojiRoot?.SetActive(bVisible);

    public bool IsEmojiVisible() => mEmojiRoot?.ActiveSelf ?? false;

    public string GetChatInput() => mChatInputField?.Text ?? string.Empty;

    /// <summary>Sets the text with the caret after its last character; <paramref name="activeInput"/> gives the field the keyboard.</summary>
    public void SetChatInput(string input, bool activeInput)
    {
        if (mChatInputField is not { } field)
            return;
        field.Text = input;
        field.MoveTextEnd();
        if (activeInput)
            field.ActivateInputField();
        else
            field.DeactivateInputField();
    }
}
