/*
 * Checks how a bus message is mirrored to ClientServices.Analytics: which messages are reported,
 * which fields the report carries and what the handlers see. The constructor starts the bus and
 * installs a recording service. A test then takes a record from LuTools.GetMsgParam, fills it,
 * posts it and compares the captured events. The analytics service is static state shared with the
 * client, so it is set again for each test, and one test clears it on purpose.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Msg;
using UI;

namespace Lumio.Client.Tests.Core;

public sealed class MsgAnalyticsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the bus
    /// is started.
    /// </summary>
    private readonly SpineHost mHost = new();
    private readonly RecordingAnalytics mAnalytics = new();

    public MsgAnalyticsTests()
    {
        SpineHost.StartBus();
        ClientServices.Analytics = mAnalytics;
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Columns are the message, mIntParam1, mStringParam1 and whether a report is expected. For
    /// dialogs the decision depends on the dialog type and, for DialogType.Message, also on the
    /// text: "Reconnecting..." is left out there but reported for a MessageBox.
    /// </summary>
    public static TheoryData<MsgType, int, string, bool> Exclusions => new()
    {
        { MsgType.LoadRes, 0, "", false },
        { MsgType.InstRes, 0, "", false },
        { MsgType.RecycleRes, 0, "", false },
        { MsgType.AvatarPose, 0, "", false },
        { MsgType.AvatarHeadLook, 0, "", false },
        { MsgType.AvatarChangeFace, 0, "", false },
        { MsgType.AvatarSetParent, 0, "", false },
        { MsgType.DialogOpened, 0, "", false },
        { MsgType.RegistLoading, 0, "", false },
        { MsgType.DisableLoadingTimeOut, 0, "", false },
        { MsgType.AvatarAttachObject, 0, "", true },
        { MsgType.AvatarBoneAttachObject, 0, "", true },
        { MsgType.JoinedRoom, 0, "", true },
        { MsgType.OpenDialog, (int)DialogType.LoadingCircle, "", false },
        { MsgType.CloseDialog, (int)DialogType.LoadingCircle, "", false },
        { MsgType.OpenDialog, (int)DialogType.Loading, "", true },
        { MsgType.OpenDialog, (int)DialogType.Message, "Reconnecting...", false },
        { MsgType.CloseDialog, (int)DialogType.Message, "Please check your network!", false },
        { MsgType.OpenDialog, (int)DialogType.Message, "Welcome back", true },
        { MsgType.OpenDialog, (int)DialogType.MessageBox, "Reconnecting...", true },
    };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void Excluded_messages_are_delivered_but_not_reported(MsgType mt, int intParam1, string text, bool reported)
    {
        // Counting deliveries separates the two effects: a message left out of the report must
        // still reach its handlers.
        var delivered = 0;
        LuTools.RegistListener(mt, _ => delivered++);
        var para = LuTools.GetMsgParam()!;
        para.mIntParam1 = intParam1;
        para.mStringParam1 = text;

        LuTools.BoardcastEvent(mt, para);

        Assert.Equal(1, delivered);
        // A reported message must give exactly one event, named after the enum member; otherwise
        // the event list must be empty.
        Assert.Equal(reported ? [mt.ToString()] : Array.Empty<string>(), mAnalytics.Events.Select(e => e.Name));
    }

    /// <summary>
    /// Columns are the message, mIntParam1, mIntParam2 and the expected mStringParam3 and
    /// mStringParam4. Dialog and screen messages put their one name in mStringParam4 and leave
    /// mStringParam3 empty; state messages name mIntParam1 in mStringParam3 and mIntParam2 in
    /// mStringParam4.
    /// </summary>
    public static TheoryData<MsgType, int, int, string, string> ReadableNames => new()
    {
        { MsgType.OpenDialog, (int)DialogType.Profile, 0, "", "Profile" },
        { MsgType.CloseDialog, (int)DialogType.MessageBox, 0, "", "MessageBox" },
        { MsgType.GotoScreen, (int)ScreenType.Lobby, 0, "", "Lobby" },
        { MsgType.BeforeEnterState, (int)GameState.Room, (int)GameState.Lobby, "Room", "Lobby" },
        { MsgType.AfterEnterState, (int)GameState.Login, (int)GameState.Update, "Login", "Update" },
    };

    [Theory]
    [MemberData(nameof(ReadableNames))]
    public void Handlers_see_the_readable_names_written_by_the_report_even_without_analytics(
        MsgType mt, int intParam1, int intParam2, string param3, string param4)
    {
        // With no service set, the names must still be written, because handlers depend on them.
        ClientServices.Analytics = null;
        string? seen3 = null, seen4 = null;
        // The strings are copied during delivery, since the record is reset when it returns to the
        // pool.
        LuTools.RegistListener(mt, p => (seen3, seen4) = (p.mStringParam3, p.mStringParam4));
        var para = LuTools.GetMsgParam()!;
        para.mIntParam1 = intParam1;
        para.mIntParam2 = intParam2;

        LuTools.BoardcastEvent(mt, para);

        Assert.Equal(param3, seen3);
        Assert.Equal(param4, seen4);
    }

    [Fact]
    public void The_report_carries_exactly_the_non_default_fields()
    {
        var para = LuTools.GetMsgParam()!;
        para.mBoolParam2 = false;
        para.mIntParam2 = -4;
        para.mFloatParam1 = 0.25f;
        para.mStringParam3 = "room-7";
        para.mEngineObjectParam2 = new GameObject("Anchor");
        para.mSystemObjectParam1 = new Uri("https://example.invalid/x");
        // Components are reported with one decimal: 1.26 becomes 1.3, -2 becomes -2.0 and 3.04
        // becomes 3.0.
        para.mPosParam1 = new Vector3(1.26f, -2, 3.04f);
        para.mRotateParam1 = new Quaternion(0, 0.7071068f, 0, 0.7071068f);

        LuTools.BoardcastEvent(MsgType.CreateRoom, para);

        var (name, parameters) = Assert.Single(mAnalytics.Events);
        Assert.Equal("CreateRoom", name);
        // The comparison covers order as well as content. mBoolParam1 is expected as False
        // although the test does not set it, while untouched fields such as mIntParam1 and
        // mFloatParam2 must be absent.
        Assert.Equal(new[]
        {
            "mBoolParam1=False",
            "mBoolParam2=False",
            "mIntParam2=-4",
            "mFloatParam1=0.25",
            "mStringParam3=room-7",
            "mEngineObjectParam2=Anchor (GameObject)",
            "mSystemObjectParam1=https://example.invalid/x",
            "mPosParam1=(1.3, -2.0, 3.0)",
            "mRotateParam1=(0.0, 0.7, 0.0, 0.7)",
        }, parameters.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void An_empty_record_reports_no_parameters()
    {
        LuTools.BoardcastEmptyEvent(MsgType.JoinRandomRoom);

        // The event itself is still sent; only its parameter list is empty.
        var (name, parameters) = Assert.Single(mAnalytics.Events);
        Assert.Equal("JoinRandomRoom", name);
        Assert.Empty(parameters);
    }

    [Fact]
    public void The_login_password_is_never_reported()
    {
        const string password = "s3cret-Pa55";
        var para = LuTools.GetMsgParam()!;
        para.mIntParam1 = 2;
        para.mStringParam1 = "alice";
        para.mStringParam2 = password;
        var handlerSaw = "";
        LuTools.RegistListener(MsgType.Login, p => handlerSaw = p.mStringParam2);

        LuTools.BoardcastEvent(MsgType.Login, para);

        var (_, parameters) = Assert.Single(mAnalytics.Events);
        Assert.Equal("alice", parameters["mStringParam1"]);
        Assert.False(parameters.ContainsKey("mStringParam2"));
        // Searches the values under all keys, so the password cannot slip through in a different
        // field.
        Assert.DoesNotContain(parameters.Values, v => v.Contains(password, StringComparison.Ordinal));
        // Leaving the password out of the report must not remove it from the record, because the
        // login handler needs it.
        Assert.Equal(password, handlerSaw);
    }
}
