/*
 * Checks how permission requests are asked, answered and remembered on a desktop. The Asked helper
 * stands in for the prompt: it notes each question and holds the answer callback until the test
 * calls it, so the time before an answer can be examined as well. Results arrive as numbers: 1 for
 * allowed, 0 for denied and 2 while the user has yet to be asked. Answers are kept in the
 * preferences, so each test runs inside a HeadlessHost.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Storage;
using Platform.Permissions;

namespace Lumio.Client.Tests.Services;

public class DesktopPermissionsTests
{
    private const string CAMERA = DesktopPermissions.CAMERA;
    private const string MICROPHONE = DesktopPermissions.RECORD_AUDIO;

    /// <summary>A facility whose prompt is answered by the test.</summary>
    private sealed class Asked
    {
        public readonly List<string> mQuestions = [];
        public readonly List<(string Permission, int Result)> mResults = [];
        /// <summary>
        /// The callback of the latest question; a request that was asked gets no result until the
        /// test invokes it.
        /// </summary>
        public Action<bool>? mAnswer;
        public readonly DesktopPermissions mFacility;

        public Asked(bool hasMicrophone = true)
        {
            mFacility = new DesktopPermissions { mHasMicrophone = () => hasMicrophone };
            mFacility.mAsk = (permission, answer) =>
            {
                mQuestions.Add(permission);
                mAnswer = answer;
            };
        }

        /// <summary>
        /// Results are added in the order they arrive, whether from the prompt or from a stored
        /// answer.
        /// </summary>
        public void Request(string permission) => mFacility.Request(permission, (p, r) => mResults.Add((p, r)));
    }

    [Fact]
    public void The_first_request_asks_and_the_answer_is_kept_for_the_profile_only()
    {
        // Shared by the three hosts below, which are each disposed before the next starts; finally
        // removes it even when a check fails.
        var folder = Directory.CreateTempSubdirectory("lumio-permissions-").FullName;
        try
        {
            using (new HeadlessHost(new HeadlessHostOptions { DataFolder = folder, Profile = "alice" }))
            {
                var asked = new Asked();
                asked.Request(CAMERA);
                Assert.Equal([CAMERA], asked.mQuestions);
                Assert.Empty(asked.mResults); // nothing until the user answers
                asked.mAnswer!(true);
                // Already answered, so the result comes at once with no new question: four
                // requests end with two questions and four results.
                asked.Request(CAMERA);
                asked.Request(MICROPHONE);
                asked.mAnswer!(false);
                asked.Request(MICROPHONE);
                Assert.Equal([CAMERA, MICROPHONE], asked.mQuestions);
                Assert.Equal([(CAMERA, 1), (CAMERA, 1), (MICROPHONE, 0), (MICROPHONE, 0)], asked.mResults);
            }
            using (new HeadlessHost(new HeadlessHostOptions { DataFolder = folder, Profile = "alice" }))
            {
                // A new facility in a new host has nothing in memory, so both answers, the refusal
                // included, must come from the stored profile.
                var asked = new Asked();
                asked.Request(CAMERA);
                asked.Request(MICROPHONE);
                Assert.Empty(asked.mQuestions);
                Assert.Equal([(CAMERA, 1), (MICROPHONE, 0)], asked.mResults);
            }
            // Same folder but another profile: alice's answer must not count for bob.
            using (new HeadlessHost(new HeadlessHostOptions { DataFolder = folder, Profile = "bob" }))
            {
                var asked = new Asked();
                Assert.Equal(PermissionResult.SHOULD_ASK, asked.mFacility.GetState(CAMERA));
                asked.Request(CAMERA);
                Assert.Equal([CAMERA], asked.mQuestions);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_capture_device_the_microphone_is_denied_without_asking_even_when_allowed()
    {
        using var host = new HeadlessHost();
        var asked = new Asked(hasMicrophone: false);
        asked.Request(MICROPHONE);
        Assert.Empty(asked.mQuestions);
        Assert.Equal([(MICROPHONE, 0)], asked.mResults);

        // The user's yes is stored, but without a device the state stays denied. IsAllowedByUser
        // reports the stored answer alone.
        asked.mFacility.SetAnswer(MICROPHONE, true);
        Assert.Equal(PermissionResult.DENIED, asked.mFacility.GetState(MICROPHONE));
        Assert.True(asked.mFacility.IsAllowedByUser(MICROPHONE));
    }

    [Fact]
    public void The_state_refresh_never_asks_and_permissions_a_desktop_does_not_restrict_are_granted()
    {
        using var host = new HeadlessHost();
        var asked = new Asked();
        string[]? names = null;
        int[]? results = null;
        // Results come in the order of the names. Camera and microphone are unanswered and give 2
        // without a prompt; the third is not restricted here and gives 1.
        asked.mFacility.RequestMultiple([CAMERA, MICROPHONE, "android.permission.READ_CONTACTS"], (p, r) => (names, results) = (p, r));
        Assert.Empty(asked.mQuestions);
        Assert.Equal([CAMERA, MICROPHONE, "android.permission.READ_CONTACTS"], names!);
        Assert.Equal([2, 2, 1], results!);
    }

    [Fact]
    public void A_request_without_anybody_to_ask_stays_at_should_ask()
    {
        using var host = new HeadlessHost();
        // No mAsk is set, so there is no prompt to show.
        var facility = new DesktopPermissions { mHasMicrophone = () => true };
        var results = new List<int>();
        facility.Request(CAMERA, (_, r) => results.Add(r));
        Assert.Equal([PermissionResult.SHOULD_ASK], results);
        // Nothing may be stored, or a later request would take it for the user's answer and not
        // ask.
        Assert.False(Preferences.Current.HasKey(DesktopPermissions.PREFERENCE_PREFIX + CAMERA));
    }
}
