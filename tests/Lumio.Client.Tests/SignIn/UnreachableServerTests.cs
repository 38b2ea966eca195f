/*
 * Signs in against a local address where nothing listens and checks that the player gets a message
 * and can try again. The constructor starts the client with the auth and data modules first, then
 * loads the backend configuration, changes its URL and timeout and hands it to BackendService. The
 * test clicks the device sign-in twice and steps the frames by hand until the failure has come
 * through.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumio.Engine.Assets;
using Msg;
using Platform.Backend;
using UI;

namespace Lumio.Client.Tests.SignIn;

public sealed class UnreachableServerTests : IDisposable
{
    private readonly SignInHost mSignIn;

    public UnreachableServerTests()
    {
        mSignIn = new SignInHost(", \"Auth.AuthMgr\", \"TitleData.TitleDataMgr\", \"UserData.UserDataMgr\", \"Profile.ProfileMgr\"");
        mSignIn.UI.Spine.WriteResource("Configs/BackendConfig.json",
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", "BackendConfig.json")));
        // The file has to be written before this load. Only the loaded object is changed
        // afterwards, and it takes effect through Configure.
        var config = Resources.Load<BackendConfig>(BackendConfig.PATH)!;
        config.mServerUrl = "http://127.0.0.1:" + ClosedPort() + "/";
        config.mTimeoutSeconds = 2;
        BackendService.Configure(config);
    }

    // A late answer to this dead address must not reach the next test's client.
    public void Dispose()
    {
        BackendService.UseEndpoint(null);
        mSignIn.Dispose();
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing accepts
        // connections there, so the number stands for an unreachable server.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void A_sign_in_against_an_unreachable_server_shows_why_clears_the_wait_and_leaves_the_entry_screen_for_another_try()
    {
        var host = mSignIn.UI.Host;
        var entry = mSignIn.UI.ViewOf<EntryView>(DialogType.Entry);
        // Counts the ClearLoading messages, which end the wait for the server.
        var failures = 0;
        LuTools.RegistListener(MsgType.ClearLoading, _ => failures++);
        entry.mToggleTerm!.IsOn = true;
        host.ExpectLog("Cannot reach the server");

        // The second attempt shows that the first failure left the entry screen usable. The terms
        // toggle is set only once, before the loop.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            entry.mLoginWithDeviceID!.Click();
            var clock = Stopwatch.StartNew();
            // Waits for both the ClearLoading message and a non-empty text, so the order in which
            // the two arrive does not matter.
            while (failures < attempt || mSignIn.ShownMessage is not { Length: > 0 })
            {
                // The limit is real time, well above the configured timeout of 2 seconds, and
                // keeps a lost answer from hanging the test.
                Assert.True(clock.Elapsed.TotalSeconds < 20, "no message after attempt " + attempt);
                host.Step();
                // The connection attempt runs in real time, so the loop pauses between frames
                // instead of spinning.
                Thread.Sleep(1);
            }

            Assert.Equal(attempt, failures);
            Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.Loading));
            Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.LoadingCircle));
            Assert.StartsWith("Cannot reach the server. Please check your connection.", mSignIn.ShownMessage);
            Assert.Equal(GameState.Login, LuTools.GetGameState());
            Assert.True(mSignIn.UI.UI.IsDialogOpened(DialogType.Entry));
            // One login message per click: the client must not send another by itself after a
            // failure.
            Assert.Equal(attempt, mSignIn.PostedTypes.Count(t => t == MsgType.Login));
            // The message has to be closed here, or the text of the first attempt would still be
            // showing during the second wait.
            LuTools.CloseDialog(DialogType.Message);
        }
    }
}
