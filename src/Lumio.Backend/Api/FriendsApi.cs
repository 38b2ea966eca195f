/*
 * Lets a signed-in user list, add and remove friends. The list belongs to the Caller taken from
 * the ticket, and no handler accepts the owner's id from the request. The store decides whether an
 * add or remove succeeds, and the handlers translate its outcome into a status and a field error.
 */
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>The caller's friends list: one-way entries, each with the friend's profile.</summary>
public static class FriendsApi
{
    /// <summary>
    /// Used both as the limit handed to the store and in the error text, so the two cannot drift
    /// apart.
    /// </summary>
    public const int MaxFriends = 200;

    public static IEndpointRouteBuilder MapFriendsApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api/friends").RequireTicket();
        group.MapGet("", List);
        group.MapPost("", Add);
        group.MapDelete("/{friendUserId}", Remove);
        return app;
    }

    private static async Task<IResult> List(HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var caller = http.Caller();
        var friends = new List<FriendInfo>();
        // Profiles are read one after another in the order the store gives the ids, so a list of
        // 200 friends costs 201 store calls.
        foreach (var id in await store.GetFriendIdsAsync(caller.UserId, ct))
            friends.Add(new FriendInfo(id, await store.GetProfileAsync(caller.TitleId, id, ct)));
        return Results.Json(new FriendsListResult(friends), BackendJson.Options);
    }

    private static async Task<IResult> Add(FriendRequest request, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        var caller = http.Caller();
        // A malformed id gets the same answer as an unknown user and never reaches the store.
        if (!Validator.IsUserId(request.FriendUserId))
            return ApiResults.UserNotFound("friendUserId");
        if (request.FriendUserId == caller.UserId)
            return ApiResults.Error(StatusCodes.Status400BadRequest, "You cannot add yourself as a friend.", "SelfFriend",
                new Dictionary<string, string[]> { ["friendUserId"] = ["is your own identifier"] });
        // The limit goes to the store with the insert instead of being counted here first, since a
        // separate count could be out of date by the time of the insert. The last arm reports
        // whatever is left as a full list, so a new AddFriendOutcome needs an arm of its own.
        return await store.AddFriendAsync(caller.TitleId, caller.UserId, request.FriendUserId, MaxFriends, ct) switch
        {
            AddFriendOutcome.Added => Results.Json(new EmptyResult(), BackendJson.Options),
            AddFriendOutcome.UnknownUser => ApiResults.UserNotFound("friendUserId"),
            AddFriendOutcome.AlreadyFriend => ApiResults.Error(StatusCodes.Status409Conflict, "This user is already your friend.", "AlreadyFriend",
                new Dictionary<string, string[]> { ["friendUserId"] = ["already in your friends list"] }),
            _ => ApiResults.Error(StatusCodes.Status400BadRequest, "Your friends list is full.", "FriendsListFull",
                new Dictionary<string, string[]> { ["friendUserId"] = [$"at most {MaxFriends} friends"] }),
        };
    }

    /// <summary>
    /// The &amp;&amp; keeps a malformed id from reaching the store; it gets the same 404 as a user
    /// who is not on the list. Removing the same friend twice therefore succeeds once and then
    /// answers NotAFriend.
    /// </summary>
    private static async Task<IResult> Remove(string friendUserId, HttpContext http, IBackendStore store, CancellationToken ct) =>
        Validator.IsUserId(friendUserId) && await store.RemoveFriendAsync(http.Caller().UserId, friendUserId, ct)
            ? Results.Json(new EmptyResult(), BackendJson.Options)
            : ApiResults.Error(StatusCodes.Status404NotFound, "This user is not in your friends list.", "NotAFriend",
                new Dictionary<string, string[]> { ["friendUserId"] = ["not in your friends list"] });
}
