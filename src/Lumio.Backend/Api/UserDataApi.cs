/*
 * Reads and updates per-user key/value records and builds the combined info of a user. All
 * handlers validate the request first, so a bad key or body gets a 400 before the store is asked
 * about the user. Read and Combined then check that the user exists in the caller's title and
 * compare the requested id with the caller's to decide whether private parts may be included.
 * Update has no such step, because it passes the caller's own id to the store.
 */
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>
/// Per-user key/value data. Anyone signed in reads a user's public keys; only the owner reads the
/// private ones, and writes go only to the caller's own records (there is no route that names another user).
/// </summary>
public static class UserDataApi
{
    /// <summary>
    /// The per-request cap applies to writes and removals separately, so one request may carry 20
    /// of each. The per-user cap is passed on to the store.
    /// </summary>
    public const int MaxKeysPerUser = 100, MaxKeysPerRequest = 20, MaxValueLength = 10_000;

    public static IEndpointRouteBuilder MapUserDataApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api/users").RequireTicket();
        group.MapGet("/{userId}/data", Read);
        group.MapPost("/me/data", Update);
        group.MapPost("/{userId}/combined-info", Combined);
        return app;
    }

    private static async Task<IResult> Read(string userId, string? keys, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var caller = http.Caller();
        var v = new Validator();
        var wanted = CallerExtensions.ParseKeys(keys, v, "keys");
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        // The format test comes first, so a malformed id skips the store and ends in the same 404
        // as an unknown one.
        if (!Validator.IsUserId(userId) || !await store.UserExistsAsync(caller.TitleId, userId, ct))
            return ApiResults.UserNotFound();
        // Ownership is an exact string match with the caller's id; for anyone else includePrivate
        // is false.
        var data = await store.GetUserDataAsync(userId, includePrivate: userId == caller.UserId, wanted, ct);
        return Results.Json(new UserDataResult(userId, data), BackendJson.Options);
    }

    private static async Task<IResult> Update(UpdateUserDataRequest request, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var data = request.Data ?? [];
        var remove = request.KeysToRemove ?? [];
        // Missing lists were replaced by empty ones above, so a body with neither fails as
        // "nothing to update". The permission is tested because an enum variable can hold a number
        // that has no named member.
        var v = new Validator()
            .Check(data.Count + remove.Length > 0, "data", "nothing to update")
            .Check(data.Count <= MaxKeysPerRequest, "data", $"at most {MaxKeysPerRequest} keys per request")
            .Check(remove.Length <= MaxKeysPerRequest, "keysToRemove", $"at most {MaxKeysPerRequest} keys per request")
            .Check(Enum.IsDefined(request.Permission), "permission", "must be Public or Private");
        foreach (var (key, value) in data.Take(MaxKeysPerRequest))
            v.Key(key, "data").Value(value, "data." + key, MaxValueLength);
        foreach (var key in remove.Take(MaxKeysPerRequest))
        {
            v.Key(key, "keysToRemove");
            // ContainsKey throws on null, hence the guard. A key in both lists is refused, since
            // the result would depend on whether the write or the removal ran last.
            if (key is not null)
                v.Check(!data.ContainsKey(key), "keysToRemove", $"{key} is also being written");
        }
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        // The total per user depends on what is already stored, so the store reports that limit by
        // exception. It becomes a 400 on "data", and the exception's message is shown to the
        // client.
        try
        {
            var updated = await store.UpdateUserDataAsync(http.Caller().UserId, data, remove, request.Permission, MaxKeysPerUser, ct);
            return Results.Json(new UpdateUserDataResult(updated), BackendJson.Options);
        }
        catch (StoreLimitException e)
        {
            return ApiResults.Invalid("data", e.Message);
        }
    }

    private static async Task<IResult> Combined(string userId, InfoRequest request, HttpContext http, IBackendStore store, TitleContentCache titles, CancellationToken ct)
    {
        var caller = http.Caller();
        var v = new Validator();
        CombinedInfoBuilder.Check(request, v, "infoRequest");
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        if (!Validator.IsUserId(userId) || !await store.UserExistsAsync(caller.TitleId, userId, ct))
            return ApiResults.UserNotFound();
        // The owner flag plays the part that includePrivate plays in Read: it is true just when
        // callers ask about themselves.
        var info = await CombinedInfoBuilder.BuildAsync(store, titles, caller.TitleId, userId, owner: userId == caller.UserId, request, ct);
        return Results.Json(info, BackendJson.Options);
    }
}
