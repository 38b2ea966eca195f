/*
 * Keeps a cache of player profiles by identifier, fed by profile requests, combined-info results
 * and the friends list. These sources meet in UpdateProfile, which stores the profile and
 * broadcasts ProfileUpdate; the getters only read the cache. The module listens to that same event
 * to give the signed-in user a missing name or portrait, with a flag for each that keeps repeated
 * events from repeating the request. A name write does not touch the cache itself: it leads to a
 * delayed re-read of the user's own profile, which brings the new name in.
 */
using System.Globalization;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Assets;
using Msg;
using Platform.Backend;

namespace Profile;

/// <summary>
/// Caches the public profile of every user met, writes the signed-in user's display name, gives a
/// new account a generated name and a random portrait, and turns a location into display text.
/// </summary>
public sealed class ProfileMgr : BaseModule<ProfileMgr>
{
    public const int PORTRAIT_MIN_ID = 6001;
    public const int PORTRAIT_MAX_ID = 6050;
    public const string DEFAULT_DISPLAY_NAMES_PATH = "Configs/DefaultDisplayNames";
    public const string FALLBACK_DISPLAY_NAME = "NewUser";

    /// <summary>
    /// Indexed directly by a location's continent code, so the order is part of the mapping: code 3
    /// gives "Europe".
    /// </summary>
    private static readonly string[] CONTINENTS = ["Africa", "Antartica", "Asia", "Europe", "North America", "Oceania", "South America"];

    private readonly Dictionary<string, PlayerProfile> mPlayerProfiles = new(StringComparer.Ordinal);
    private Dictionary<string, string> mCountryCode2Country = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays true after a successful write too, until a name shows in the cached profile; only that
    /// or a failure lets another generated name go out.
    /// </summary>
    private bool mDefaultNameInFlight;
    private bool mDefaultPortraitInFlight;

    /// <summary>The friends module's current list; set by that module, read on <see cref="MsgType.FriendsInfoUpdated"/>.</summary>
    public static Func<IEnumerable<FriendInfo?>?>? FriendsList { get; set; }

    public override void Init(string name)
    {
        base.Init(name);
        mCountryCode2Country = CountryNames.ALL.ToDictionary(c => c.Key, c => c.Value, StringComparer.Ordinal);
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.RequestProfile, p => RequestProfile(p.mStringParam1));
        AddEventCallback(MsgType.PlayerCombinedInfoResult, OnPlayerCombinedInfoResult);
        AddEventCallback(MsgType.FriendsInfoUpdated, OnFriendsInfoUpdated);
        AddEventCallback(MsgType.NameSetting, OnNameSetting);
        AddEventCallback(MsgType.ProfileUpdate, OnProfileUpdate);
    }

    public PlayerProfile? GetProfile(string guid) => mPlayerProfiles.GetValueOrDefault(guid);

    /// <summary>
    /// Empty both for a player not cached and for a profile without a name; OnProfileUpdate takes
    /// empty as a name still to be given.
    /// </summary>
    public string GetDisplayName(string guid) => GetProfile(guid)?.DisplayName ?? string.Empty;

    public string GetPortrait(string guid) => GetProfile(guid)?.AvatarUrl ?? string.Empty;

    /// <summary>
    /// Uses the first location only. City "Rome", country "Italy" and continent code 3 give
    /// "Rome,Italy,Europe"; a code that is absent or unknown leaves its place empty but keeps the
    /// comma.
    /// </summary>
    public string GetGeographicalPosition(string guid, bool bWithCity)
    {
        var location = GetProfile(guid)?.Locations?.FirstOrDefault();
        if (location is null)
            return string.Empty;
        var continent = location.ContinentCode is { } code ? ContinentCode2Continent(code) : string.Empty;
        var country = location.CountryCode is { } cc ? CountryCode2Country(cc) : string.Empty;
        return bWithCity ? location.City + "," + country + "," + continent : country + "," + continent;
    }

    public static string ContinentCode2Continent(int code) => code >= 0 && code < CONTINENTS.Length ? CONTINENTS[code] : string.Empty;

    public string CountryCode2Country(string code) => mCountryCode2Country.GetValueOrDefault(code) ?? string.Empty;

    /// <summary>
    /// A null profile leaves the cached one in place, yet the event still goes out for that
    /// identifier.
    /// </summary>
    public void UpdateProfile(string guid, PlayerProfile? profile)
    {
        if (profile is not null)
            mPlayerProfiles[guid] = profile;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = guid;
        LuTools.BoardcastEvent(MsgType.ProfileUpdate, para);
    }

    public void RequestProfile(string guid)
    {
        if (string.IsNullOrEmpty(guid))
            return;
        var constraints = LuTools.GetProfileConstraints();
        // The result is cached under the identifier the back-end returns, not the one asked for.
        BackendService.Request((client, ct) => client.GetPlayerProfileAsync(guid, constraints, ct),
            profile => UpdateProfile(profile.PlayerId, profile), LuTools.FeedbackBackendError);
    }

    /// <summary>
    /// Picks a random line and adds a number from 0 to 999998, as the upper bound is exclusive:
    /// line "Comet" and 42 give "Comet_42". The carriage return is stripped because splitting at
    /// the line feed leaves it on files with Windows line ends.
    /// </summary>
    public static string GenerateDefaultDisplayName()
    {
        var names = Resources.Load<TextAsset>(DEFAULT_DISPLAY_NAMES_PATH);
        var suffix = "_" + Random.Shared.Next(0, 999_999).ToString(CultureInfo.InvariantCulture);
        if (names is null)
            return FALLBACK_DISPLAY_NAME + suffix;
        var lines = names.Text.Split('\n');
        return lines[Random.Shared.Next(lines.Length)].Replace("\r", string.Empty, StringComparison.Ordinal) + suffix;
    }

    private void OnPlayerCombinedInfoResult(MsgParam para)
    {
        if (para.mSystemObjectParam1 is CombinedInfo { PlayerProfile: { } profile })
            UpdateProfile(profile.PlayerId, profile);
    }

    private void OnFriendsInfoUpdated(MsgParam para)
    {
        // With no provider set, or a null list from it, the loop runs over an empty list.
        foreach (var friend in FriendsList?.Invoke() ?? [])
        {
            if (friend is not null)
                UpdateProfile(friend.FriendUserId, friend.Profile);
        }
    }

    private void OnNameSetting(MsgParam para)
    {
        // Must come before the loading entry is registered, since no request would follow to
        // remove it.
        if (string.IsNullOrEmpty(para.mStringParam1))
            return;
        LuTools.RegistLoading("NameSetting", false);
        SetDisplayName(para.mStringParam1, registered: true, null);
    }

    /// <summary>Only a request that registered "NameSetting" removes it, so the generated name cannot end the wait of one the user typed.</summary>
    private void SetDisplayName(string name, bool registered, Action? onFailure)
    {
        // The failure path does not remove "NameSetting" itself: FeedbackBackendError broadcasts
        // ClearLoading. The caller's onFailure runs first, so its flag is already reset when the
        // error is reported.
        BackendService.Request((client, ct) => client.UpdateDisplayNameAsync(name, ct), _ => UpdateUserTitleDisplayNameCallback(registered), error =>
        {
            onFailure?.Invoke();
            LuTools.FeedbackBackendError(error);
        });
    }

    private void UpdateUserTitleDisplayNameCallback(bool registered)
    {
        if (registered)
            LuTools.UnRegistLoading("NameSetting");
        // The own profile is read again only after half a second, not directly on the reply.
        LuTools.DelayAction(MyProfileChanged, 0.5f);
    }

    private void MyProfileChanged()
    {
        LuTools.BoardcastEmptyEvent(MsgType.ProfileChanged);
        RequestProfile(LuTools.GetMyGuid());
    }

    /// <summary>A new account gets a generated name and a random portrait; each is asked for once until it shows, again after a failure.</summary>
    private void OnProfileUpdate(MsgParam para)
    {
        var me = LuTools.GetMyGuid();
        // An empty own identifier means nobody is signed in yet; events about other players must
        // not trigger writes to the user's own profile.
        if (me.Length == 0 || para.mStringParam1 != me)
            return;
        if (GetDisplayName(me).Length > 0)
            mDefaultNameInFlight = false;
        else if (!mDefaultNameInFlight)
        {
            // Set before sending, so a further ProfileUpdate that arrives while the name is still
            // empty does not send a second one.
            mDefaultNameInFlight = true;
            SetDisplayName(GenerateDefaultDisplayName(), registered: false, () => mDefaultNameInFlight = false);
        }
        if (GetPortrait(me).Length > 0)
            mDefaultPortraitInFlight = false;
        else if (!mDefaultPortraitInFlight)
        {
            mDefaultPortraitInFlight = true;
            // The 1 is added because the upper bound is exclusive, so 6001 and 6050 can both come
            // up.
            var portrait = Random.Shared.Next(PORTRAIT_MIN_ID, PORTRAIT_MAX_ID + 1).ToString(CultureInfo.InvariantCulture);
            // Success does nothing here: the flag stays set until a later profile read shows the
            // portrait.
            BackendService.Request((client, ct) => client.UpdateAvatarUrlAsync(portrait, ct), _ => { }, error =>
            {
                mDefaultPortraitInFlight = false;
                LuTools.FeedbackBackendError(error);
            });
        }
    }
}
