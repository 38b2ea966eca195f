/*
 * Runs the feedback and analytics modules inside an AccountWorld with a running back-end, then
 * queries that back-end with the admin key to see what arrived. Each test creates and initialises
 * its module itself and releases it at the end. Sending is asynchronous, so the tests poll with
 * WaitFor before they assert.
 */
using Analytics;
using Feedback;
using Lumio.Backend.Security;
using Lumio.Client.Tests.Account;
using Microsoft.Extensions.DependencyInjection;
using Msg;
using Platform.Analytics;
using Platform.Feedback;

namespace Lumio.Client.Tests.Services;

/// <summary>Feedback and analytics from the client modules to the real back-end, read back as an operator.</summary>
public sealed class ReportsEndToEndTests : IDisposable
{
    private readonly AccountWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    private string AdminKey => mWorld.Backend.Services!.GetRequiredService<BackendSecrets>().AdminKey;

    /// <summary>
    /// Each access makes a new client that knows just the address; the admin key is passed with
    /// every query.
    /// </summary>
    private Lumio.Backend.Client.BackendClient Operator => new(mWorld.Backend.BaseAddress);

    [Fact]
    public void A_sent_feedback_entry_is_listed_for_operators_with_its_labels_language_and_user()
    {
        mWorld.SignIn();
        // Recording starts before anything is sent, so mWorld.Seen can prove both that a message
        // came and that none did.
        mWorld.Record(MsgType.FeedbackSend);
        var feedback = new FeedbackMgr();
        feedback.Init("Feedback.FeedbackMgr");
        var widget = feedback.GetWidget()!;
        widget.SetUserLanguage("de"); // this world runs without the localization module
        LuTools.BoardcastEmptyEvent(MsgType.OpenFeeback);

        widget.mMessage!.Text = "   ";
        widget.OnSendClick();
        // The blank text must not be sent. The wait gives a wrongly sent entry time to show up
        // before Seen is checked.
        mWorld.Settle(0.3);
        Assert.Empty(mWorld.Seen);

        widget.mMessage.Text = "The brush strokes flicker";
        widget.OnSendClick();
        mWorld.WaitFor(() => mWorld.Seen.Count > 0);

        Assert.Equal(["FeedbackSend"], mWorld.Seen);
        Assert.False(widget.IsShown);
        Assert.Equal("", widget.mMessage.Text);
        var entry = Assert.Single(AccountWorld.Run(Operator.GetFeedbackAsync("lumio", AdminKey)).Entries);
        Assert.Equal("The brush strokes flicker", entry.Message);
        Assert.Equal(LuTools.GetMyGuid(), entry.UserId);
        Assert.Equal(LuTools.GetMyGuid(), entry.Custom["UserID"]);
        Assert.Equal("de", entry.Custom[FeedbackWidgetMono.LANGUAGE_KEY]);
        Assert.Contains(LuTools.GetVersion(), entry.Labels);
        Assert.Contains(DeviceFacts.INSTALLER_STORE, entry.Labels);
        feedback.Release();
    }

    [Fact]
    public void Analytics_events_reach_the_backend_and_are_counted_per_name()
    {
        var analytics = new AnalyticsMgr();
        // Init comes before the sign-in so that the module is listening when the Login event
        // happens.
        analytics.Init("Analytics.AnalyticsMgr");
        mWorld.SignIn();
        for (var i = 0; i < 3; i++)
            LuTools.BoardcastEmptyEvent(MsgType.OpenFeeback);

        // the module is not in this world's state list, so the frames do not drive its sender
        var sender = analytics.GetSender()!;
        // Each poll pushes the queue again. An empty queue only tells about the client, so the
        // back-end's count is asked for as well.
        mWorld.WaitFor(() =>
        {
            sender.Send();
            return sender.Queue.Count == 0 && AccountWorld.Run(Operator.GetAnalyticsCountsAsync("lumio", AdminKey)).Counts.Any(c => c.Name == "OpenFeeback");
        });

        var counts = AccountWorld.Run(Operator.GetAnalyticsCountsAsync("lumio", AdminKey)).Counts.ToDictionary(c => c.Name, c => c.Count);
        Assert.Equal(3, counts["OpenFeeback"]);
        Assert.Equal(1, counts[AnalyticsMgr.SESSION_EVENT]);
        // The other two counts are exact, while Login only has to have been counted at least once.
        Assert.True(counts["Login"] >= 1);
        analytics.Release();
    }
}
