/*
 * Signs a user in and later gives that user a room token. Login checks the request, then the
 * title, then the account, and issues a session ticket only once the store has returned an
 * account. The client sends that ticket back in a header, where RequireTicket turns it into the
 * Caller that RoomTokenFor reads.
 */
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Geo;
using Lumio.Backend.Hosting;
using Lumio.Backend.Security;
using Lumio.Backend.Storage;
using Lumio.RoomNet.Auth;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>Sign-in with a custom identifier, and the room token for a signed-in user.</summary>
public static class AuthApi
{
    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api/auth");
        group.MapPost("/login", Login);
        // The nested group with an empty prefix keeps the path at /api/auth/room-token but
        // confines the ticket filter to it; put on the outer group, the filter would demand a
        // ticket from login itself.
        group.MapGroup("").RequireTicket().MapPost("/room-token", RoomTokenFor);
        return app;
    }

    private static async Task<IResult> Login(LoginRequest request, HttpContext http, IBackendStore store, TitleContentCache titles,
        SessionTickets tickets, CustomIds customIds, GeoLocator geo, CancellationToken ct)
    {
        var v = new Validator()
            .Key(request.TitleId, "titleId")
            .Text(request.CustomId, "customId", 128)
            .Check(!string.IsNullOrWhiteSpace(request.CustomId), "customId", "must not be only spaces")
            .Check(!Validator.HasBidiControl(request.CustomId), "customId", "must not contain text-direction control characters");
        // Optional, but checked when given: "de" passes, while "d1", "deu" and an empty string are
        // refused.
        if (request.Region is not null)
            v.Check(request.Region.Length == 2 && request.Region.All(char.IsAsciiLetter), "region", "must be a two-letter country code");
        CombinedInfoBuilder.Check(request.InfoRequest, v, "infoRequest");
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        // A title counts as served only if it has at least one title data entry. The test comes
        // before the store call, so no account is created under an unknown title.
        if ((await titles.GetTitleDataAsync(request.TitleId, ct)).Count == 0)
            return ApiResults.Error(StatusCodes.Status404NotFound, "This title is not served here.", "UnknownTitle",
                new Dictionary<string, string[]> { ["titleId"] = ["unknown title"] });

        var location = geo.Locate(http.Connection.RemoteIpAddress, request.Region);
        // The store receives the hash of the identifier, not its text. It returns null when there
        // is no account and CreateAccount did not ask for one.
        var account = await store.LoginCustomIdAsync(request.TitleId, customIds.Hash(request.CustomId), request.CreateAccount, location, ct);
        if (account is not { } found)
            return ApiResults.Error(StatusCodes.Status404NotFound, "No account exists for this identifier.", "AccountNotFound",
                new Dictionary<string, string[]> { ["customId"] = ["no account; ask to create one"] });

        var (ticket, expires) = await tickets.IssueAsync(found.UserId, request.TitleId, ct);
        // Passes owner as true because the caller has just signed in as this very user.
        var info = request.InfoRequest is null ? null
            : await CombinedInfoBuilder.BuildAsync(store, titles, request.TitleId, found.UserId, owner: true, request.InfoRequest, ct);
        return Results.Json(new LoginResult(found.UserId, ticket, expires, found.Created, info), BackendJson.Options);
    }

    private static IResult RoomTokenFor(HttpContext http, BackendSecrets secrets, BackendOptions options, TimeProvider clock)
    {
        var caller = http.Caller();
        // the token counts whole seconds: round up, so it lives at least the configured time
        var until = clock.GetUtcNow().AddSeconds(options.RoomTokenSeconds);
        // Ceiling division on ticks: 100.2 s after the epoch is 1,002,000,000 ticks, plus
        // 9,999,999, divided by 10,000,000 gives 101; exactly 100 s stays 100.
        var expires = DateTimeOffset.FromUnixTimeSeconds((until.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond);
        var token = RoomToken.Sign(new RoomToken.Claims(caller.UserId, caller.TitleId, expires.ToUnixTimeSeconds()), secrets.RoomTokenKey);
        return Results.Json(new RoomTokenResult(token, expires), BackendJson.Options);
    }
}
