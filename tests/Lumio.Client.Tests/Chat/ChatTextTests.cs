using Chat;
using Lumio.Engine.UI.Text;

namespace Lumio.Client.Tests.Chat;

public sealed class ChatTextTests
{
    public static TheoryData<string, string> Texts => new()
    {
        { "hello <sprite=0> and <sprite=15>", "hello <sprite=0> and <sprite=15>" },
        // markup the text components know, and markup nobody knows, are both shown as typed
        { "<size=400>BIG</size>", "<\u200Asize=400>BIG<\u200A/size>" },
        { "<color=red>x", "<\u200Acolor=red>x" },
        { "<b>bold", "<\u200Ab>bold" },
        { "<blink>", "<\u200Ablink>" },
        { "<sprite=16><sprite=-1><sprite=03>", "<\u200Asprite=16><\u200Asprite=-1><\u200Asprite=03>" },
        { "a < b", "a <\u200A b" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Only_the_emoji_pictures_of_a_chat_text_are_drawn_as_markup(string text, string shown)
    {
        Assert.Equal(shown, ChatText.ForDisplay(text));
        // what is drawn has no other styled span than the pictures
        var parsed = RichTextParser.Parse(ChatText.ForDisplay(text), true, default);
        Assert.All(parsed.Spans, s => Assert.Equal(default(SpanStyle) with { Sprite = s.Style.Sprite }, s.Style));
    }

    [Fact]
    public void A_peer_text_longer_than_the_field_is_cut_where_the_field_would_cut_it_without_half_an_emoji()
    {
        var limit = ChatText.MAX_LENGTH;
        Assert.Equal(limit, ChatText.ForDisplay(new string('a', limit + 500)).Length);
        Assert.Equal(limit, ChatText.ForDisplay(new string('a', limit)).Length);

        var cutEmoji = new string('a', limit - 4) + "<sprite=7>" + "tail";
        Assert.Equal(new string('a', limit - 4), ChatText.ForDisplay(cutEmoji));

        // the field counts what a reader sees as one character as one, pictures of two code units included
        var faces = string.Concat(Enumerable.Repeat("\U0001F600", limit + 3));
        Assert.Equal(string.Concat(Enumerable.Repeat("\U0001F600", limit)), ChatText.ForDisplay(faces));
    }
}
