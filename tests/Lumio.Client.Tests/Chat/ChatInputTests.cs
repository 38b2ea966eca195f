/*
 * Drives the chat input dialog through its view and checks what is sent, what is refused and what
 * remains in the field. The constructor registers a listener that collects each SendChatMessage
 * text in mSent, then opens the dialog, so the tests see exactly what the rest of the client would
 * receive. Tests fill the field with SetChatInput or Insert and click the view's own buttons.
 * Dispose removes the listener before the host goes away.
 */
using Lumio.Client.Tests.RoomScreens;
using Lumio.Engine.Storage;
using Msg;
using UI;
using UI.Templates;

namespace Lumio.Client.Tests.Chat;

public sealed class ChatInputTests : IDisposable
{
    private readonly RoomScreensHost mHost = new();
    private readonly List<string> mSent = [];
    /// <summary>
    /// Kept in a field so that registering and unregistering pass the same delegate.
    /// </summary>
    private readonly EventListenerDeletate mOnSend;

    public ChatInputTests()
    {
        mOnSend = p => mSent.Add(p.mStringParam1);
        LuTools.RegistListener(MsgType.SendChatMessage, mOnSend);
        LuTools.OpenDialog(DialogType.ChatInput);
    }

    public void Dispose()
    {
        LuTools.UnRegistListener(MsgType.SendChatMessage, mOnSend);
        mHost.Dispose();
    }

    /// <summary>
    /// Looked up on every use, so it still gives the current view after the dialog has been closed
    /// and reopened.
    /// </summary>
    private ChatInputView View => mHost.View<ChatInputView>(DialogType.ChatInput);

    private List<ChatInputEmojiMono> Emojis =>
        Enumerable.Range(0, View.mEmojiGroup!.ChildCount).Select(i => View.mEmojiGroup.GetChild(i).GameObject.GetComponent<ChatInputEmojiMono>()!).ToList();

    [Fact]
    public void Opening_stores_the_text_input_choice_and_builds_sixteen_emojis_in_order_behind_a_closed_panel()
    {
        // The fallback of −1 tells a stored 0, the choice of text input, from a key that was not
        // written at all.
        Assert.Equal(0, Preferences.Current.GetInt(ChatInputController.VOICE_INPUT_KEY, -1));
        Assert.Equal(Enumerable.Range(0, 16).Select(n => "<sprite=" + n + ">"), Emojis.Select(e => e.mEmoji));
        Assert.Equal(Emojis.Select(e => e.mEmoji), Emojis.Select(e => e.mText!.Text));
        Assert.False(View.IsEmojiVisible());

        // a second opening reuses the pooled view and still holds sixteen, with an empty field
        View.SetChatInput("left over", false);
        LuTools.CloseDialog(DialogType.ChatInput);
        LuTools.OpenDialog(DialogType.ChatInput);
        Assert.Equal(16, Emojis.Count);
        Assert.Equal("", View.GetChatInput());
    }

    [Fact]
    public void An_emoji_goes_to_the_end_of_the_text_whatever_the_caret_focuses_the_field_and_closes_the_panel()
    {
        View.mEmoji!.Click();
        Assert.True(View.IsEmojiVisible());
        View.SetChatInput("hi there", false);
        // Puts the caret at the start, so an emoji inserted at the caret would come before the
        // text and fail the check.
        View.mChatInputField!.CaretPosition = 0;

        Emojis[3].mEmojiButton!.Click();

        Assert.Equal("hi there<sprite=3>", View.GetChatInput());
        Assert.True(View.mChatInputField.IsFocused);
        // The caret must end behind the emoji: 8 characters of text plus 10 of "<sprite=3>" make
        // position 18.
        Assert.Equal(View.GetChatInput().Length, View.mChatInputField.CaretPosition);
        Assert.False(View.IsEmojiVisible());

        View.mEmoji.Click();
        View.mEmojiClose!.Click();
        Assert.False(View.IsEmojiVisible());
    }

    [Fact]
    public void Empty_text_sends_nothing_and_a_listed_word_is_refused_with_the_message_and_stays_in_the_field()
    {
        View.mSend!.Click();
        Assert.Empty(mSent);
        Assert.Null(mHost.ShownMessage);

        // The listed word stands in the middle of a sentence, so the check has to search within
        // the text and not compare it as a whole.
        View.SetChatInput("say abc now", false);
        View.mSend.Click();

        Assert.Empty(mSent);
        Assert.Equal("Please remove words: abc", mHost.ShownMessage);
        Assert.Equal("say abc now", View.GetChatInput());
    }

    [Fact]
    public void A_sent_text_clears_the_field_keeps_the_dialog_and_Enter_sends_like_the_button()
    {
        View.SetChatInput("hello <sprite=1>", true);
        View.mSend!.Click();
        Assert.Equal(["hello <sprite=1>"], mSent);
        Assert.Equal("", View.GetChatInput());
        Assert.False(View.mChatInputField!.IsFocused);
        Assert.True(mHost.UI.UI.IsDialogOpened(DialogType.ChatInput));

        // Sends the same text again on purpose: both messages must go out, so the input does not
        // drop repeats. Invoking OnSubmit stands for pressing Enter.
        View.SetChatInput("hello <sprite=1>", true);
        View.mChatInputField.OnSubmit.Invoke(View.GetChatInput());
        Assert.Equal(["hello <sprite=1>", "hello <sprite=1>"], mSent);
    }

    [Fact]
    public void The_field_takes_at_most_its_limit_and_an_emoji_that_no_longer_fits_is_left_out_whole()
    {
        var field = View.mChatInputField!;
        field.ActivateInputField();
        // Inserting 30 characters too many has to be cut to the limit, not refused.
        field.Insert(new string('a', ChatInputTemplate.CHAT_LIMIT + 30));
        Assert.Equal(ChatInputTemplate.CHAT_LIMIT, View.GetChatInput().Length);

        // Leaves room for 5 characters while "<sprite=12>" needs 11. Cutting it would leave a
        // broken tag such as "<spri" in the text, so the field must stay as it was; the panel
        // closes all the same.
        var nearly = new string('b', ChatInputTemplate.CHAT_LIMIT - 5);
        View.SetChatInput(nearly, false);
        View.mEmoji!.Click();
        Emojis[12].mEmojiButton!.Click();
        Assert.Equal(nearly, View.GetChatInput());
        Assert.False(View.IsEmojiVisible());

        // Leaves exactly the 11 characters that the emoji needs, so a limit check that is off by
        // one would show here.
        var room = new string('c', ChatInputTemplate.CHAT_LIMIT - 11);
        View.SetChatInput(room, false);
        View.mEmoji.Click();
        Emojis[12].mEmojiButton!.Click();
        Assert.Equal(room + "<sprite=12>", View.GetChatInput());
        View.mSend!.Click();
        Assert.Equal([room + "<sprite=12>"], mSent);
    }

    [Fact]
    public void Switching_to_voice_opens_the_voice_dialog_when_the_client_has_it_and_otherwise_says_it_is_coming()
    {
        View.mVoice!.Click();

        // The expected outcome depends on whether this client has a controller registered for the
        // voice dialog. With one, the dialogs swap and the stored choice becomes 1; without one,
        // the text dialog stays open and a message is shown.
        if (Lumio.Client.ClassRegistry.TryGetFactory(MenuController.ControllerOf(DialogType.VoiceInput), out _))
        {
            Assert.False(mHost.UI.UI.IsDialogOpened(DialogType.ChatInput));
            Assert.True(mHost.UI.UI.IsDialogOpened(DialogType.VoiceInput));
            Assert.Equal(1, Preferences.Current.GetInt(ChatInputController.VOICE_INPUT_KEY, -1));
        }
        else
        {
            Assert.True(mHost.UI.UI.IsDialogOpened(DialogType.ChatInput));
            Assert.Equal(MenuController.COMING_SOON, mHost.ShownMessage);
        }
    }
}
