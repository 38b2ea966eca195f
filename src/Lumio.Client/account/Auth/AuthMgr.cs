/*
 * Signs in through two stages: a local authenticator supplies an identity, then the back-end login
 * uses a salted hash of it as the account's custom identifier. A Login message starts OnLogin;
 * OnAuthInited, OnAuthSuccess and OnLoginSuccess follow as callbacks, and the last one broadcasts
 * the result to other modules. mCurrentAuth links the stages and lets a late login answer be
 * recognised. The user's GUID stays empty until the login has succeeded.
 */
using System.Globalization;
using Frame;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Storage;
using Msg;
using Platform.Backend;

namespace Auth;

/// <summary>Signs the user in: the device identity, then the back-end login with the custom identifier derived from it.</summary>
public sealed class AuthMgr : BaseModule<AuthMgr>, IUserIdentity
{
    private IAuth? mCurrentAuth;
    private LoginResult? mLoginResult;
    private LuAuthType mAuthType = LuAuthType.DeviceID;

    public override void Init(string name)
    {
        base.Init(name);
        ClientServices.Identity = this;
        LuTools.DelayAction(ShowEnvironmentNotice, 1f);
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.Login, OnLogin);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        (mCurrentAuth as IComponent)?.Update(delta);
    }

    /// <summary>
    /// Release has to come before the reference is dropped: AuthDeviceID listens to a static event
    /// until it is answered, and a forgotten listener could still call OnAuthInited later.
    /// </summary>
    public override void Clear()
    {
        (mCurrentAuth as IComponent)?.Release();
        mLoginResult = null;
        mCurrentAuth = null;
    }

    public string GetGuid() => mLoginResult?.UserId ?? string.Empty;

    public LuAuthType GetAuthType() => mAuthType;

    public string GetAuthID() => mCurrentAuth?.GetAuthID() ?? string.Empty;

    public List<string>? GetAuthFriends() => mCurrentAuth?.GetFriends();

    public bool IsAuthFriend(string guid) => GetAuthFriends()?.Contains(guid) ?? false;

    public LoginResult? GetLoginResult() => mLoginResult;

    private void OnLogin(MsgParam para)
    {
        // The previous session ends before the type is examined, so a request for, say, Facebook
        // (2) also signs the user out, records that type and stops.
        Clear();
        mAuthType = (LuAuthType)para.mIntParam1;
        if (mAuthType != LuAuthType.DeviceID)
            return;
        // The field and the loading entry must both be in place before Init. GetDeviceID raises
        // its event synchronously, so with a usable identifier OnAuthInited and OnAuthSuccess have
        // already run when Init returns.
        mCurrentAuth = new AuthDeviceID();
        LuTools.RegistLoading("Auth", true);
        mCurrentAuth.Init(OnAuthInited);
    }

    private void OnAuthInited() => mCurrentAuth?.Auth(OnAuthSuccess, OnAuthError);

    private void OnAuthError(string msg)
    {
        LuTools.UnRegistLoading("Auth");
        LuTools.ShowMessage(msg, true, 3, true);
    }

    private void OnAuthSuccess()
    {
        LuTools.UnRegistLoading("Auth");
        LuTools.RegistLoading("Login", false);
        if (App.IsDevelopmentBuild)
            CheckSalt();
        var authID = mCurrentAuth?.GetAuthID();
        if (string.IsNullOrEmpty(authID))
        {
            LuLogger.LogError("AuthMgr:OnAuthSuccess authID is null or empty");
            return;
        }
        var request = new LoginRequest
        {
            TitleId = BackendService.Config.mTitleId,
            CustomId = AuthID2CustomID(authID),
            CreateAccount = true,
            Region = DeclaredRegion(),
            InfoRequest = new InfoRequest
            {
                GetPlayerProfile = true,
                ProfileConstraints = LuTools.GetProfileConstraints(),
                GetUserData = true,
                GetTitleData = true,
            },
        };
        // Remembered for the comparison in the callback: each sign-in creates a new authenticator
        // and Clear sets the field to null, so either one makes this reference stop matching.
        var auth = mCurrentAuth;
        BackendService.Request((client, ct) => client.LoginWithCustomIdAsync(request, ct), result =>
        {
            // a newer sign-in started meanwhile: this answer belongs to nobody, but its loading entry is still ours to remove
            if (ReferenceEquals(auth, mCurrentAuth))
                OnLoginSuccess(result);
            else
                LuTools.UnRegistLoading("Login");
        }, LuTools.FeedbackBackendError);
    }

    private void OnLoginSuccess(LoginResult result)
    {
        // Stored before the broadcasts so that a handler calling GetGuid or GetLoginResult already
        // sees the new user. LoginSuccess goes out before PlayerCombinedInfoResult, and either is
        // skipped if no message parameter is available.
        mLoginResult = result;
        var para = LuTools.GetMsgParam();
        if (para is not null)
        {
            para.mSystemObjectParam1 = result;
            para.mStringParam4 = result.UserId;
            LuTools.BoardcastEvent(MsgType.LoginSuccess, para);
        }
        para = LuTools.GetMsgParam();
        if (para is not null)
        {
            para.mStringParam1 = result.UserId;
            para.mSystemObjectParam1 = result.InfoPayload;
            para.mBoolParam1 = result.NewlyCreated;
            LuTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, para);
        }
        LuTools.UnRegistLoading("Login");
    }

    /// <summary>
    /// The key is the decimal text of a signed 32-bit hash, so it may begin with a minus sign. It
    /// depends on the configured text alone and is therefore equal on all devices sharing that
    /// configuration.
    /// </summary>
    public static string GenerateKey() => CustomIdHash.Salt(BackendService.Config.mCustomIdSaltText);

    /// <summary>The authenticator's class name, "|", and the GUID of the salted identity.</summary>
    public string AuthID2CustomID(string authID) =>
        AuthID2CustomID(ClassRegistry.QualifiedName((mCurrentAuth ?? new AuthDeviceID()).GetType()), authID, GenerateKey());

    /// <summary>
    /// With class C, identity D and key 7, the hashed text is 7C7D7 and the result is C| followed
    /// by a 36-character GUID. Changing the class name, the key or this order gives existing users
    /// a different identifier.
    /// </summary>
    public static string AuthID2CustomID(string authClassName, string authID, string key) =>
        authClassName + "|" + CustomIdHash.StringToGUID(key + authClassName + key + authID + key);

    /// <summary>A build whose salt drifted would send every user to a new account: say so before it does.</summary>
    private static void CheckSalt()
    {
        var config = BackendService.Config;
        // Either expected value left empty turns the check off.
        if (config.mSelfCheckAuthID.Length == 0 || config.mSelfCheckCustomID.Length == 0)
            return;
        var derived = AuthID2CustomID(ClassRegistry.QualifiedName(typeof(AuthDeviceID)), config.mSelfCheckAuthID, GenerateKey());
        if (derived != config.mSelfCheckCustomID)
            LuTools.ShowMessageBox("Auth Error!", null, null);
    }

    /// <summary>Tells the developer when the environment preference points away from the build's usual back-end.</summary>
    private static void ShowEnvironmentNotice()
    {
        var config = BackendService.Config;
        var development = App.IsDevelopmentBuild;
        // 1 means live. The default follows the build, 0 for development and 1 otherwise, so an
        // unset preference shows no notice.
        var live = Preferences.Current.GetInt(config.mEnvironmentPreference, development ? 0 : 1) == 1;
        if (development && live)
            LuTools.ShowMessage(config.mLiveEnvironmentNotice, true, 3, true);
        else if (!development && !live)
            LuTools.ShowMessage(config.mDebugEnvironmentNotice, true, 3, true);
    }

    /// <summary>The country of the OS locale, which places a new account when the server has no address table.</summary>
    private static string? DeclaredRegion()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            // Some regions have a three-digit numeric code such as 419; those fail the test and
            // give null, so no region is declared.
            return code.Length == 2 && code.All(char.IsAsciiLetter) ? code.ToUpperInvariant() : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
