/*
 * Builds the optional account payload that login sends along. Check has to run first, adding its
 * findings to the caller's Validator, because BuildAsync uses the key lists as they are.
 * BuildAsync then reads just the parts whose flags are set and leaves the others null.
 */
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Storage;

namespace Lumio.Backend.Api;

/// <summary>Assembles the account parts an <see cref="InfoRequest"/> asks for.</summary>
internal static class CombinedInfoBuilder
{
    public const int MaxKeys = 100;

    /// <summary>
    /// The field argument prefixes the error names, so a bad key under "infoRequest" is reported as
    /// "infoRequest.userDataKeys".
    /// </summary>
    public static void Check(InfoRequest? request, Validator v, string field)
    {
        if (request is null)
            return;
        Keys(request.UserDataKeys, v, field + ".userDataKeys");
        Keys(request.TitleDataKeys, v, field + ".titleDataKeys");
    }

    public static async Task<CombinedInfo> BuildAsync(IBackendStore store, TitleContentCache titles, string titleId, string userId, bool owner, InfoRequest request, CancellationToken ct)
    {
        PlayerProfile? profile = null;
        if (request.GetPlayerProfile)
        {
            // A profile the store does not find stays null, which looks the same to the client as
            // one not asked for.
            profile = await store.GetProfileAsync(titleId, userId, ct);
            if (profile is not null)
                profile = Shape(profile, request.ProfileConstraints);
        }
        var userData = request.GetUserData ? await store.GetUserDataAsync(userId, owner, request.UserDataKeys, ct) : null;
        var titleData = request.GetTitleData ? TitleContentCache.Select(await titles.GetTitleDataAsync(titleId, ct), request.TitleDataKeys) : null;
        return new CombinedInfo(userId, profile, userData, titleData);
    }

    /// <summary>Leaves out the fields the caller did not ask for.</summary>
    public static PlayerProfile Shape(PlayerProfile p, ProfileConstraints? c)
    {
        // No constraints means all three fields, but a constraints object with no flag set hides
        // all three.
        c ??= ProfileConstraints.All;
        return p with
        {
            DisplayName = c.ShowDisplayName ? p.DisplayName : null,
            AvatarUrl = c.ShowAvatarUrl ? p.AvatarUrl : null,
            Locations = c.ShowLocations ? p.Locations : null,
        };
    }

    private static void Keys(string[]? keys, Validator v, string field)
    {
        if (keys is null)
            return;
        v.Check(keys.Length <= MaxKeys, field, $"at most {MaxKeys} keys");
        // Take bounds the work on an oversized list: 5,000 keys give one count error and at most
        // 100 key checks.
        foreach (var key in keys.Take(MaxKeys))
            v.Key(key, field);
    }
}
