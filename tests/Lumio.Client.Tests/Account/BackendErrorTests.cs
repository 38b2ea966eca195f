/*
 * Checks how back-end failures reach the user: the text built from a BackendError, the feedback
 * that shows it, and the error that BackendService.Request reports for each kind of failure. The
 * request tests change the configuration of a running AccountWorld, start a call and step frames
 * until the failure callback has run, since the answer does not arrive at once.
 */
using Msg;
using Platform.Backend;

namespace Lumio.Client.Tests.Account;

public class BackendErrorTests
{
    /// <summary>
    /// Only the first value of the first field is shown: F = [A, B] and G = [C] give "M", then "F:
    /// A". When the first field has no values the text stops after the message and does not move on
    /// to G.
    /// </summary>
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

        // A null error still has to end the loading display, but it has no text, so no dialog
        // opens.
        LuTools.FeedbackBackendError(null);
        Assert.Equal(["ClearLoading"], world.Seen);

        // The expected line is made of the error name, the HTTP code and the message.
        world.Host.ExpectLog("Taken (409): M");
        LuTools.FeedbackBackendError(new BackendError("M", new Dictionary<string, string[]> { ["F"] = ["A"] }, 409, "Taken"));

        Assert.Equal(["ClearLoading", "ClearLoading", "OpenDialog:M\nF: A\n|True|3|True"], world.Seen);
    }

    [Fact]
    public void A_fault_in_the_request_itself_is_logged_as_an_error_and_not_called_an_unavailable_server()
    {
        using var world = new AccountWorld();
        world.Host.ExpectLog("ArgumentException: bad key");
        BackendError? failure = null;

        // The delegate throws before it returns a task, so this covers faults raised while the
        // call is being built, which must reach the failure callback too.
        BackendService.Request<int>((_, _) => throw new ArgumentException("bad key"), null, e => failure = e);
        world.WaitFor(() => failure is not null);

        Assert.Equal("ClientError", failure!.Error);
        Assert.Contains("bad key", failure.ErrorMessage);
        Assert.DoesNotContain("not available", failure.ErrorMessage);
    }

    [Fact]
    public void A_server_that_does_not_answer_is_a_connection_failure()
    {
        using var world = new AccountWorld();
        var config = BackendService.Config;
        // Nothing normally listens on loopback port 1, so the connection is refused. No HTTP
        // answer exists, hence the code 0.
        config.mServerUrl = "http://127.0.0.1:1/";
        BackendService.Configure(config);
        BackendError? failure = null;

        BackendService.Request((client, ct) => client.PingAsync(ct), null, e => failure = e);
        world.WaitFor(() => failure is not null);

        Assert.Equal(("ConnectionFailed", 0), (failure!.Error, failure.HttpCode));
    }

    [Fact]
    public void Without_an_address_or_an_endpoint_the_request_fails_naming_the_setting()
    {
        using var world = new AccountWorld();
        var config = BackendService.Config;
        // This test registers no endpoint, so without an address there is nowhere to send the
        // request. The message must name the variable that sets one.
        config.mServerUrl = "";
        BackendService.Configure(config);
        BackendError? failure = null;

        BackendService.Request((client, ct) => client.PingAsync(ct), null, e => failure = e);
        world.WaitFor(() => failure is not null);

        Assert.Equal("ServerUnavailable", failure!.Error);
        Assert.Contains(BackendService.SERVER_URL_VARIABLE, failure.ErrorMessage);
    }
}
