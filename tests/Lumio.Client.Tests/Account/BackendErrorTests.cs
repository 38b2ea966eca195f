using Msg;
using Platform.Backend;

namespace Lumio.Client.Tests.Account;

public class BackendErrorTests
{
    public static TheoryData<BackendError?, string> Cases() => new()
    {
        { null, "" },
        { new BackendError("M"), "M\n" },
        { new BackendError("M", new Dictionary<string, string[]>()), "M\n" },
        { new BackendError("M", new Dictionary<string, string[]> { ["F"] = ["A", "B"], ["G"] = ["C"] }), "M\nF: A\n" },
        { new BackendError("M", new Dictionary<string, string[]> { ["F"] = [], ["G"] = ["C"] }), "M\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_display_text_is_the_message_and_the_first_detail(BackendError? error, string expected) =>
        Assert.Equal(expected, LuTools.BackendError2DisplayMessage(error));

    [Fact]
    public void The_failure_handler_clears_loading_even_without_an_error_and_shows_the_text_for_three_seconds()
    {
        using var world = new AccountWorld();
        world.Record(MsgType.ClearLoading);
        world.Record(MsgType.OpenDialog, p => $"{AccountWorld.Notice(p)}|{p.mBoolParam1}|{p.mFloatParam1}|{p.mBoolParam2}");

        LuTools.FeedbackBackendError(null);
        Assert.Equal(["ClearLoading"], world.Seen);

        world.Host.ExpectLog("Taken (409): M");
        LuTools.FeedbackBackendError(new BackendError("M", new Dictionary<string, string[]> { ["F"] = ["A"] }, 409, "Taken"));

        Assert.Equal(["ClearLoading", "ClearLoading", "OpenDialog:M\nF: A\n|True|3|True"], world.Seen);
    }
}
