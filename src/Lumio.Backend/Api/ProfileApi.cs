/*
 * Serves three ticketed routes under /api/users: reading a profile by user id, and changing the
 * caller's own display name or avatar link. Both writes take the user from http.Caller(), so their
 * paths carry no user id. A new display name is first composed to form C, then judged by
 * NameProblem, and then handed to the store with its NameKey, where it can still be refused as
 * taken. The class keeps no state between requests.
 */
using System.Text;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>Player profiles: anyone's by identifier; the caller's own display name and avatar link.</summary>
public static class ProfileApi
{
    public const int MinNameLength = 3, MaxNameLength = 25, MaxAvatarUrlLength = 256;

    public static IEndpointRouteBuilder MapProfileApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api/users").RequireTicket();
        group.MapGet("/{userId}/profile", Get);
        group.MapPut("/me/display-name", SetDisplayName);
        group.MapPut("/me/avatar-url", SetAvatarUrl);
        return app;
    }

    private static async Task<IResult> Get(string userId, bool? showDisplayName, bool? showAvatarUrl, bool? showLocations,
        HttpContext http, IBackendStore store, CancellationToken ct)
    {
        // A malformed id becomes null without a store query, so it gets the same 404 as an unknown
        // user.
        var profile = Validator.IsUserId(userId) ? await store.GetProfileAsync(http.Caller().TitleId, userId, ct) : null;
        if (profile is null)
            return ApiResults.UserNotFound();
        // An omitted flag counts as true: a plain request asks for all three parts, and
        // ?showLocations=false turns off just that one.
        var constraints = new ProfileConstraints
        {
            ShowDisplayName = showDisplayName ?? true,
            ShowAvatarUrl = showAvatarUrl ?? true,
            ShowLocations = showLocations ?? true,
        };
        return Results.Json(new PlayerProfileResult(CombinedInfoBuilder.Shape(profile, constraints)), BackendJson.Options);
    }

    private static async Task<IResult> SetDisplayName(SetDisplayNameRequest request, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        // checked in its composed form, so a decomposed accent counts as the one letter it shows
        var name = request.DisplayName.IsNormalized(NormalizationForm.FormC) ? request.DisplayName : request.DisplayName.Normalize(NormalizationForm.FormC);
        var problem = NameProblem(name);
        if (problem is not null)
            return ApiResults.Error(StatusCodes.Status400BadRequest, "This name cannot be used.", "InvalidDisplayName",
                new Dictionary<string, string[]> { ["displayName"] = [problem] });
        var caller = http.Caller();
        // False is answered as a clash, with 409. The key goes along because Anna and ANNA both
        // upper-case to ANNA and so yield one key, while the name itself keeps its case.
        if (!await store.SetDisplayNameAsync(caller.TitleId, caller.UserId, name, NameKey(name), ct))
            return ApiResults.Error(StatusCodes.Status409Conflict, "This name is already taken.", "NameNotAvailable",
                new Dictionary<string, string[]> { ["displayName"] = ["choose another name"] });
        return Results.Json(new SetDisplayNameResult(name), BackendJson.Options);
    }

    private static async Task<IResult> SetAvatarUrl(SetAvatarUrlRequest request, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var v = new Validator().Text(request.AvatarUrl, "avatarUrl", MaxAvatarUrlLength);
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        await store.SetAvatarUrlAsync(http.Caller().UserId, request.AvatarUrl, ct);
        return Results.Json(new EmptyResult(), BackendJson.Options);
    }

    /// <summary>What is wrong with a display name, or null: 3 to 25 letters, digits, spaces, _ - . without outer spaces.</summary>
    public static string? NameProblem(string name)
    {
        // Length counts UTF-16 units. "Al" has 2 and is refused here; "Ann " has 4 and passes, but
        // fails the next test because trimming leaves 3.
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
            return $"must be {MinNameLength} to {MaxNameLength} characters long";
        if (name.Trim().Length != name.Length)
            return "must not start or end with a space";
        // Tested char by char, so half of a surrogate pair, or a combining mark that has no
        // composed form, is neither letter nor digit and the name is refused.
        if (!name.All(ch => char.IsLetterOrDigit(ch) || ch is ' ' or '_' or '-' or '.'))
            return "may hold only letters, digits, spaces and _ - .";
        return null;
    }

    /// <summary>Names that differ only in case, Unicode form or look-alike letters count as the same name.</summary>
    public static string NameKey(string name) => Confusables.Fold(name.Normalize(NormalizationForm.FormKC).ToUpperInvariant());
}
