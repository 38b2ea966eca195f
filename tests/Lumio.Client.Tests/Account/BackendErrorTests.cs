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
}
